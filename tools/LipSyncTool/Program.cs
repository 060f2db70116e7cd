/*
 * The first argument picks the command and the rest become Options. The exit code is 0 when a
 * command finishes, 2 with the usage text for a missing or unknown command, and 1 for an expected
 * kind of error, shown as one line. Only eval chooses its own code.
 */
using LipSyncTool;

const string Usage = """
    lipsync corpus [--out out/lipsync-corpus] [--sentences FILE] [--per-voice 50]
    lipsync fit [--corpus out/lipsync-corpus] [--tables src/LipSync/Tables]
    lipsync eval DIR [--voice female|male] [--accuracy low|medium|high|all] [--fps 60]
    lipsync analyze FILE [--voice female|male] [--accuracy low|medium|high] [--fps 60] [--format tsv|json] [--engine yes]
    lipsync plot FILE [--voice female|male] [--accuracy medium] [--fps 60] [--labels FILE.lab] [--out out/visemes.png]
    """;

if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
var options = new Options(args.Skip(1));
try
{
    switch (args[0])
    {
        case "corpus":
            // The default sentences sit beside the program, while the other default paths depend
            // on the current folder.
            CorpusBuilder.Build(options.Get("sentences", Path.Combine(AppContext.BaseDirectory, "sentences.txt")),
                options.Get("out", "out/lipsync-corpus"), options.Get("per-voice", 50));
            return 0;
        case "fit":
            Fitter.Run(options.Get("corpus", "out/lipsync-corpus"), options.Get("tables", "src/LipSync/Tables"));
            return 0;
        case "eval":
            return Evaluator.Run(options.Required(0, "folder of audio and labels"), options);
        case "analyze":
            FrameTable.Write(options.Required(0, "audio file"), options, Console.Out);
            return 0;
        case "plot":
            Plotter.Run(options.Required(0, "audio file"), options);
            return 0;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or FormatException)
{
    // Bad options, bad data and file trouble end here; other exceptions pass through with their
    // stack trace.
    Console.Error.WriteLine($"lipsync {args[0]}: {e.Message}");
    return 1;
}
