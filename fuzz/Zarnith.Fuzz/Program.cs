using SharpFuzz;
using Zarnith.Network.Testing.Fuzzing;

// The afl-fuzz entry: "Zarnith.Fuzz TARGET" runs one target under afl's fork server; "--seeds DIR" writes every
// target's seed inputs to DIR/TARGET/; "--replay TARGET FILE..." runs inputs once and names the ones that fail.
const string Usage = "usage: Zarnith.Fuzz TARGET | --seeds DIR | --replay TARGET FILE...";

if (args.Length >= 2 && args[0] == "--seeds")
{
    foreach (var target in FuzzTargets.All)
    {
        string dir = Path.Combine(args[1], target.Name);
        Directory.CreateDirectory(dir);
        int n = 0;
        foreach (var seed in target.Seeds()) File.WriteAllBytes(Path.Combine(dir, $"seed-{n++:D3}"), seed);
        Console.WriteLine($"{target.Name}: {n} seeds");
    }
    return 0;
}

if (args.Length >= 3 && args[0] == "--replay")
{
    var target = Find(args[1]);
    if (target is null) return 2;
    int failed = 0;
    foreach (string file in args.Skip(2))
    {
        try
        {
            target.Run(File.ReadAllBytes(file));
        }
        catch (Exception ex)
        {
            failed++;
            Console.WriteLine($"{file}: {ex.GetType().Name}: {ex.Message}");
        }
    }
    return failed == 0 ? 0 : 1;
}

if (args.Length == 1 && Find(args[0]) is { } fuzzed)
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        fuzzed.Run(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    });
    return 0;
}

Console.Error.WriteLine(Usage);
return 2;

static FuzzTarget? Find(string name)
{
    var target = FuzzTargets.Find(name);
    if (target is null) Console.Error.WriteLine($"unknown target '{name}'; targets: {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}");
    return target;
}
