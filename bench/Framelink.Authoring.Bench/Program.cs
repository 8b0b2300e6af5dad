using System.Globalization;
using System.Text;
using Framelink.Authoring.Bench;

// Authoring benchmarks, in one run: the target picture rating (its time, and its ratings against
// how often the tracker finds each picture in the virtual room), and the frame time while a large
// video uploads against the same screen with nothing sent.
// Usage: dotnet run -c Release --project bench/Framelink.Authoring.Bench [-- quality|upload] [--out FILE]
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int outAt = Array.IndexOf(args, "--out");
string? outFile = outAt >= 0 && outAt + 1 < args.Length ? args[outAt + 1] : null;
bool all = !args.Contains("quality") && !args.Contains("upload");
var report = new StringBuilder();
report.AppendLine($"Authoring benchmark, {Environment.ProcessorCount} cores, load {LoadAverage()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
report.AppendLine();
if (all || args.Contains("quality")) QualityBench.Run(report);
if (all || args.Contains("upload")) await UploadBench.Run(report);
Console.WriteLine(report);
if (outFile is not null) File.WriteAllText(outFile, report.ToString());

static string LoadAverage()
{
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "?"; }
}
