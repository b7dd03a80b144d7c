using System.Security.Cryptography;
using System.Text;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string MD5(string source)
    {
        var hash = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(source ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>MD5 of a file's content, 32 lower-case hex digits.</summary>
    public static string MD5File(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new Exception("md5file() fail, error:" + ex.Message, ex);
        }
    }

    public static long GetFileSize(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return stream.Length;
    }

    /// <summary>The whole file as UTF-8 text; a byte-order mark at its start is removed.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static void CreateFolder(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }
}
