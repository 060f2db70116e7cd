// Passes the arguments to CommandLine.Run, whose result becomes the process exit code.
return LipSyncTool.CommandLine.Run(args);
