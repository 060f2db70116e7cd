// Picks the mode from the argument count and the first word: previews, a contact sheet or, with a
// single argument, Generator.Run on that folder. Returns 0 when done.
if (args.Length == 2 && args[0] == "--preview")
{
    AvatarGen.Preview.Run(args[1]);
    return 0;
}
if (args.Length >= 5 && args[0] == "--sheet" && int.TryParse(args[2], out int columns) && int.TryParse(args[3], out int shrink)
    && columns > 0 && shrink > 0)
{
    var files = args[4..];
    AvatarGen.ContactSheet.Crop? crop = null;
    if (files.Length >= 2 && files[0] == "--crop")
    {
        var n = files[1].Split(',').Select(int.Parse).ToArray();
        crop = new(n[0], n[1], n[2], n[3]);
        files = files[2..];
    }
    AvatarGen.ContactSheet.Run(args[1], columns, shrink, crop, files);
    return 0;
}
// Malformed --sheet arguments, such as a shrink of 0, also end here.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AvatarGen <output folder> | AvatarGen --preview <folder> | AvatarGen --sheet <out.png> <columns> <shrink> [--crop x,y,w,h] <png>...");
    return 2;
}
AvatarGen.Generator.Run(args[0]);
return 0;
