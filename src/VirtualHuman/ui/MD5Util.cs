namespace GM;

/// <summary>MD5 of a text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
public static class MD5Util
{
    public static string Modify(string input) => throw new NotImplementedException();
}
