using System.Text.Json.Serialization;

namespace Tarneeb.Desktop;

/// <summary>The benchmark's figures between its processes, serialized without reflection (a figure may be NaN).</summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(WindowBench.Figures))]
[JsonSerializable(typeof(WindowBench.HandFigures))]
internal partial class BenchJson : JsonSerializerContext;
