using System.Security.Cryptography;
using System.Text;

namespace Plorvex.Testing;

/// <summary>
/// Where tests keep the screenshots a person looks at: a folder under the temp folder for each checkout, so that
/// suites run side by side from two checkouts (two helpers on one machine) do not delete or overwrite each other's
/// pictures while a test reads its own back.
/// </summary>
public static class KeptScreenshots
{
    public static string Folder { get; } = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plorvex-shots", Checkout())).FullName;

    /// <summary>The kept file named <paramref name="name"/> ("menu-main-800x600.png").</summary>
    public static string Path(string name) => System.IO.Path.Combine(Folder, name);

    // The folder that holds the solution names the checkout; a short hash of it keeps the folder name plain.
    private static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Plorvex.slnx")))
        {
            dir = dir.Parent;
        }
        var root = dir?.FullName ?? AppContext.BaseDirectory;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(root)))[..12];
    }
}
