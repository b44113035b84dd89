using Tarneeb.ClusterTest;

// tarneeb-cluster-test failover SERVER_DLL FOLDER
// tarneeb-cluster-test bench SERVER_DLL FOLDER [--tables N] [--seconds S] [--silos 1,2,3]
if (args.Length < 3 || args[0] is not ("failover" or "bench"))
{
    Console.Error.WriteLine("usage: tarneeb-cluster-test failover|bench SERVER_DLL FOLDER [bench options]");
    return 2;
}
string dll = Path.GetFullPath(args[1]);
string folder = Path.GetFullPath(args[2]);
Directory.CreateDirectory(folder);
if (args[0] == "bench") return await Bench.RunAsync(dll, folder, args[3..]);
var report = new Report();
await new Failover(dll, folder, report).RunAsync();
return report.failed == 0 ? 0 : 1;
