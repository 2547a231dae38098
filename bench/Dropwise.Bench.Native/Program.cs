// The window bench's children (and its parent, when started here): `window child KIND ...`.
if (args.Length < 1 || args[0] != "window")
{
    Console.Error.WriteLine("usage: Dropwise.Bench window [--json FILE] [--only frames,memory,launch] | window child KIND ...");
    return 2;
}
return Dropwise.Bench.WindowBench.Run(args, Console.Out);
