using System.Text;
using Korvan.Utils;

// Rewrites chart files in the editor's canonical layout (or, with --check, only lists those that are not),
// so a chart saved by the editor differs from its file only where the author changed it.
bool check = false;
var files = new List<string>();
foreach (var arg in args)
{
    if (arg == "--check") check = true;
    else if (arg is "-h" or "--help")
    {
        Console.WriteLine("usage: ChartFormat [--check] CHART.json|FOLDER ...   (default: assets/charts)");
        return 0;
    }
    else if (Directory.Exists(arg)) files.AddRange(Directory.GetFiles(arg, "*.json").Order(StringComparer.Ordinal));
    else files.Add(arg);
}
if (files.Count == 0 && Directory.Exists(Path.Combine("assets", "charts")))
    files.AddRange(Directory.GetFiles(Path.Combine("assets", "charts"), "*.json").Order(StringComparer.Ordinal));
if (files.Count == 0)
{
    Console.Error.WriteLine("no chart files given (and no assets/charts here)");
    return 2;
}

int failed = 0, changed = 0;
var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
foreach (var file in files)
{
    try
    {
        string text = File.ReadAllText(file);
        string canonical = ChartCanon.Of(text, Path.GetFileName(file));
        if (canonical == text) continue;
        changed++;
        if (check) Console.WriteLine($"not canonical: {file}");
        else
        {
            ProfileFile.WriteAtomically(file, utf8.GetBytes(canonical));
            Console.WriteLine($"rewrote {file}");
        }
    }
    catch (Exception e) when (e is ChartException or IOException or UnauthorizedAccessException)
    {
        failed++;
        Console.Error.WriteLine(e.Message);
    }
}
Console.WriteLine($"{files.Count} chart(s), {changed} {(check ? "not canonical" : "rewritten")}, {failed} refused");
return failed > 0 ? 1 : check && changed > 0 ? 1 : 0;
