using System.Security.Cryptography;
using System.Text;

namespace GM;

/// <summary>MD5 of a text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
public static class MD5Util
{
    public static string Modify(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }
}
