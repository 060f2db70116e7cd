if (args.Length == 2 && args[0] == "--preview")
{
    AvatarGen.Preview.Run(args[1]);
    return 0;
}
if (args.Length >= 5 && args[0] == "--sheet" && int.TryParse(args[2], out int columns) && int.TryParse(args[3], out int shrink)
    && columns > 0 && shrink > 0)
{
    AvatarGen.ContactSheet.Run(args[1], columns, shrink, args[4..]);
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AvatarGen <output folder> | AvatarGen --preview <folder> | AvatarGen --sheet <out.png> <columns> <shrink> <png>...");
    return 2;
}
AvatarGen.Generator.Run(args[0]);
return 0;
