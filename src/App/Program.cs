using App;

return new Options.Definition(ProgramRun.Run).Invoke(args);
