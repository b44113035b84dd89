using System.Collections;
using System.Text;

namespace Tarneeb.Shell;

/// <summary>Formats a map for a log line: "{key:value,  key:value,  }" and a line break.</summary>
public static class PrintUtil
{
    public static string print(IDictionary? map)
    {
        var sb = new StringBuilder("{");
        if (map != null)
        {
            foreach (DictionaryEntry e in map)
                sb.Append(e.Key?.ToString() ?? "").Append(':').Append(e.Value?.ToString() ?? "").Append(",  ");
        }
        return sb.Append('}').Append('\n').ToString();
    }
}
