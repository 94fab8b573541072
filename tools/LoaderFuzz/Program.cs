using SharpFuzz;

namespace Lumora.Tools.LoaderFuzz;

/// <summary>
/// "LoaderFuzz TARGET" runs under afl-fuzz (see the README); "LoaderFuzz TARGET FILE..." runs files once,
/// to replay what the fuzzer found; "LoaderFuzz seeds DIR" writes valid starting files the game would write itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "seeds")
        {
            Seeds.Write(args[1]);
            return 0;
        }
        var target = args.Length > 0 ? LoaderTargets.Get(args[0]) : null;
        if (target == null)
        {
            Console.Error.WriteLine($"usage: LoaderFuzz {string.Join("|", LoaderTargets.Names)} [FILE...]");
            return 2;
        }
        if (args.Length > 1)
        {
            foreach (var file in args.Skip(1))
            {
                target(File.ReadAllBytes(file));
                Console.WriteLine($"{file}: handled");
            }
            return 0;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            target(bytes.ToArray());
        });
        return 0;
    }
}
