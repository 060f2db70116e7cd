using App;

var definition = new Options.Definition(ProgramRun.Run);
definition.Root.Subcommands.Add(AvatarCheck.Command());
return definition.Invoke(args);
