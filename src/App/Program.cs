/*
 * Exits with 2 on bad options, 0 after --help, else with ProgramRun's code.
 */
using App;

Options options;
try { options = Options.Parse(args); }
catch (OptionException e)
{
    Console.Error.WriteLine("vh: " + e.Message);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.Out.Write(Options.Usage);
    return 0;
}
return ProgramRun.Run(options);
