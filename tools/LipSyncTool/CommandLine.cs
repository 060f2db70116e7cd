/*
 * Turns the argument list into a call to the corpus builder, fitter, evaluator, frame table or
 * plotter, and the outcome into an exit code. Run has Build make a fresh command tree, parses the
 * arguments and either reports the errors itself or invokes the chosen command's action. An action
 * reads its values through the option objects it captured, with Read collecting the settings that
 * eval, analyze and plot share, and does its work inside Guarded, which turns expected exceptions
 * into one line and exit code 1.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// The tool's commands and options. Exit codes: 0 done, 1 bad input or failed work, 2 no or an unknown command
/// (the usage is printed).
/// </summary>
static class CommandLine
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command; the usage, errors and the analyze table go to the writers given.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = Build(output, error);
        var result = root.Parse(args);
        // With the library's handler off, an exception that Guarded does not list leaves Run and
        // reaches the caller instead of being turned into an exit code.
        var configuration = new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = error };
        // Errors count only when the parse ended in the action that reports them; any other action
        // goes on to the Invoke at the end.
        if (result.Errors.Count > 0 && result.Action is ParseErrorAction errors)
        {
            // The errors and "did you mean" suggestions, then one line pointing at the help rather than all of it.
            errors.ShowHelp = false;
            // Both streams are the error writer here, so a mistyped command puts nothing into
            // output that is being piped on.
            result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = error, Error = error });
            // A word that is no command leaves the root as the parsed command, so a misspelt
            // command gives 2. A bad value inside a command, as in eval DIR --fps 0, gives 1.
            bool noCommand = result.CommandResult.Command == root;
            error.WriteLine("Try 'lipsync --help'" + (noCommand ? "" : $" or 'lipsync {result.CommandResult.Command.Name} --help'") + ".");
            return noCommand ? 2 : 1;
        }
        return result.Invoke(configuration);
    }

    static Command Build(TextWriter output, TextWriter error)
    {
        // Named as ./run calls it, not after the assembly.
        var root = new Command("lipsync", "Builds the labelled speech corpus, fits the lip-sync tables and measures how the analyser follows speech.");
        // A plain Command, unlike RootCommand, has no help option of its own. The usage printed
        // below and the hint in Run both depend on this one.
        root.Options.Add(new System.CommandLine.Help.HelpOption());
        // Without a command, the usage (the list of commands) on the error stream, as a mistake.
        root.SetAction(_ =>
        {
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return 2;
        });

        var outDir = new Option<string>("--out") { Description = "Folder the corpus is written to", DefaultValueFactory = _ => "out/lipsync-corpus" };
        // The default lies beside the program, whereas the default corpus and table folders are
        // relative to the working directory.
        var sentences = new Option<string>("--sentences")
        {
            Description = "Sentences to read, one a line", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "sentences.txt"),
        };
        var perVoice = new Option<int>("--per-voice") { Description = "Fitting sentences each espeak-ng fitting voice reads", DefaultValueFactory = _ => 60 };
        var testOnly = YesNo("--test-only", "Makes only the test voices, each reading every sentence (a fresh test on new sentences)");
        var corpus = new Command("corpus", "Synthesises the labelled corpus (fit, validation and test splits)") { outDir, sentences, perVoice, testOnly };
        corpus.SetAction(r => Guarded("corpus", error, () =>
        {
            // Disposed when the lambda is left, which on failure is before the catch block in
            // Guarded writes its line, so the progress display has ended by then.
            using var progress = Progress.ForStandardError();
            CorpusBuilder.Build(r.GetValue(sentences)!, r.GetValue(outDir)!, r.GetValue(perVoice), r.GetValue(testOnly) == "yes", progress);
        }));

        // The same default as the corpus command's --out, so corpus followed by fit works without
        // options; change the two together.
        var corpusDir = new Option<string>("--corpus") { Description = "Corpus whose fit/ split is fitted", DefaultValueFactory = _ => "out/lipsync-corpus" };
        var tables = new Option<string>("--tables") { Description = "Folder the tables are written to", DefaultValueFactory = _ => "src/LipSync/Tables" };
        var fitAccuracy = AccuracyOption(all: true, fallback: "all");
        var fit = new Command("fit", "Fits the reference tables (male and female at each accuracy) on the corpus's fitting split") { corpusDir, tables, fitAccuracy };
        fit.SetAction(r => Guarded("fit", error, () =>
        {
            using var progress = Progress.ForStandardError();
            Fitter.Run(r.GetValue(corpusDir)!, r.GetValue(tables)!, Accuracies(r.GetValue(fitAccuracy)), progress);
        }));

        // Values are looked up by option object, not by name. An object shared between commands
        // must be both in the command's list and in the call that reads it.
        var voice = VoiceOption();
        var accuracyAll = AccuracyOption(all: true);
        var fps = FpsOption();
        var groups = YesNo("--groups", "Adds the group confusion table");
        var engine = YesNo("--engine", "Runs the lip-sync component itself in a headless world instead of the replay");
        var rate = new Option<int?>("--rate") { Description = "Resamples each file to this rate (Hz) before the analysis, as a file at that rate would be" };
        // The pattern does not match null, so leaving the option out passes, while 0 and -8000 are
        // refused.
        rate.Validators.Add(v => { if (v.GetValue(rate) is <= 0) v.AddError("--rate must be a positive sample rate"); });
        var dir = new Argument<string>("DIR") { Description = "Folder of WAV/MP3 files with .lab files beside them" };
        var evalTables = new Option<string?>("--tables") { Description = "Folder of fitted tables to score instead of the embedded ones (as fit writes them)" };
        var eval = new Command("eval", "Scores the analyser on labelled audio") { dir, voice, accuracyAll, fps, groups, engine, rate, evalTables };
        eval.SetAction(r => Guarded("eval", error, () =>
        {
            using var progress = Progress.ForStandardError();
            // Has to come before Evaluator.Run, so that the scoring uses the tables from the
            // folder.
            if (r.GetValue(evalTables) is { } folder) UseTables(folder);
            // The evaluator's own result becomes the exit code, through the Func<int> form of
            // Guarded; corpus and fit use the Action form, which gives 0 unless an exception is
            // caught.
            return Evaluator.Run(output, r.GetValue(dir)!, Read(r, voice, accuracyAll, fps) with { Groups = r.GetValue(groups) == "yes", Engine = r.GetValue(engine) == "yes", Rate = r.GetValue(rate) }, progress);
        }));

        var accuracy = AccuracyOption(all: false);
        var format = new Option<string>("--format") { Description = "Output format", DefaultValueFactory = _ => "tsv" };
        format.AcceptOnlyFromAmong("tsv", "json");
        var file = new Argument<string>("FILE") { Description = "Audio file (WAV or MP3)" };
        // Takes the accuracy option without "all", so Accuracies yields exactly one entry for this
        // command and for plot.
        var analyze = new Command("analyze", "Prints one row per frame of what the mouth shows") { file, voice, accuracy, fps, format, engine };
        analyze.SetAction(r => Guarded("analyze", error, () =>
            FrameTable.Write(r.GetValue(file)!, Read(r, voice, accuracy, fps) with { Format = r.GetValue(format)!, Engine = r.GetValue(engine) == "yes" }, output)));

        var labels = new Option<string?>("--labels") { Description = "Label file (default: the .lab beside the audio)" };
        var plotOut = new Option<string?>("--out") { Description = "PNG to write (default: out/NAME-visemes.png)" };
        var title = new Option<string?>("--title") { Description = "Title of the picture (default: the file's name and settings)" };
        var plotFile = new Argument<string>("FILE") { Description = "Audio file (WAV or MP3)" };
        var plot = new Command("plot", "Draws the shown visemes and \"mouthOpen\" of one file over time") { plotFile, voice, accuracy, fps, labels, plotOut, title };
        plot.SetAction(r => Guarded("plot", error, () =>
            Plotter.Run(r.GetValue(plotFile)!, Read(r, voice, accuracy, fps) with { Labels = r.GetValue(labels), Out = r.GetValue(plotOut), Title = r.GetValue(title) })));

        foreach (var c in new[] { corpus, fit, eval, analyze, plot }) root.Subcommands.Add(c);
        return root;
    }

    /// <summary>
    /// Fills in only what eval, analyze and plot have in common; each caller adds its own settings
    /// to the result using with.
    /// </summary>
    static Options Read(ParseResult r, Option<string> voice, Option<string> accuracy, Option<double> fps) => new()
    {
        Voice = r.GetValue(voice) == "male" ? VoiceType.Male : VoiceType.Female,
        Accuracies = Accuracies(r.GetValue(accuracy)),
        Fps = r.GetValue(fps),
    };

    /// <summary>
    /// The last arm serves "medium" and also null or an unlisted word, so a new accuracy name needs
    /// an arm here as well as a place in AccuracyOption.
    /// </summary>
    static IReadOnlyList<Accuracy> Accuracies(string? name) => name switch
    {
        "all" => [Accuracy.Low, Accuracy.Medium, Accuracy.High],
        "low" => [Accuracy.Low],
        "high" => [Accuracy.High],
        _ => [Accuracy.Medium],
    };

    static Option<string> VoiceOption()
    {
        var o = new Option<string>("--voice") { Description = "Voice type the audio is analysed as, where no manifest names it", DefaultValueFactory = _ => "female" };
        o.AcceptOnlyFromAmong("female", "male");
        return o;
    }

    static Option<string> AccuracyOption(bool all, string fallback = "medium")
    {
        var o = new Option<string>("--accuracy") { Description = "Analyser accuracy", DefaultValueFactory = _ => fallback };
        o.AcceptOnlyFromAmong(all ? ["low", "medium", "high", "all"] : ["low", "medium", "high"]);
        return o;
    }

    static Option<double> FpsOption()
    {
        var o = new Option<double>("--fps") { Description = "Frames per second", DefaultValueFactory = _ => 60 };
        // Written as a negated comparison so that NaN is refused along with 0 and negative rates;
        // 0.5 passes.
        o.Validators.Add(v => { if (!(v.GetValue(o) > 0)) v.AddError($"--fps {v.GetValue(o)}: expected a positive frame rate"); });
        return o;
    }

    /// <summary>
    /// Tries the six pairs of voice and accuracy, looking for a file with the table's resource
    /// name. A missing file leaves that pair's current table in use, so a folder may hold only some
    /// of them. Nothing here puts the former tables back.
    /// </summary>
    static void UseTables(string folder)
    {
        foreach (var voice in new[] { VoiceType.Male, VoiceType.Female })
            foreach (var accuracy in new[] { Accuracy.Low, Accuracy.Medium, Accuracy.High })
            {
                string path = Path.Combine(folder, ReferenceTable.ResourceName(voice, accuracy));
                if (File.Exists(path)) ReferenceTable.Use(voice, accuracy, ReferenceTable.Parse(File.ReadAllText(path)));
            }
    }

    /// <summary>
    /// The option needs a word after it, as in --groups yes; a bare --groups is a parse error.
    /// Actions compare the value with "yes".
    /// </summary>
    static Option<string> YesNo(string name, string description)
    {
        var o = new Option<string>(name) { Description = description, DefaultValueFactory = _ => "no" };
        o.AcceptOnlyFromAmong("yes", "no");
        return o;
    }

    static int Guarded(string command, TextWriter error, Action work) => Guarded(command, error, () => { work(); return 0; });

    /// <summary>
    /// Catches what bad input or a failing disk brings: a missing file arrives as an IOException,
    /// undecodable audio as the InvalidDataException from AudioLoader. InvalidDataException is not
    /// an IOException, so it needs its own entry. Other exception types pass through with their
    /// stack trace.
    /// </summary>
    static int Guarded(string command, TextWriter error, Func<int> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or FormatException or UnauthorizedAccessException)
        {
            error.WriteLine($"lipsync {command}: {e.Message}");
            return 1;
        }
    }
}
