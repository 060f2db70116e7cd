/*
 * Registers the subcommands, then has the arguments parsed and run.
 */
using App;

var definition = new Options.Definition(ProgramRun.Run);
definition.Root.Subcommands.Add(AvatarCheck.Command());
definition.Root.Subcommands.Add(ModelBake.Command());
return definition.Invoke(args);
