// Routes the command line to Preview or Generator; other argument shapes return 2.
if (args.Length == 2 && args[0] == "--preview")
{
    AvatarGen.Preview.Run(args[1]);
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AvatarGen <output folder> | AvatarGen --preview <folder>");
    return 2;
}
AvatarGen.Generator.Run(args[0]);
return 0;
