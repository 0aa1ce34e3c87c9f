using System.Security.Cryptography;
using Ludo.Server.Store;

namespace Ludo.Server.Payouts;

/// <summary>Random keys of a bundled sandbox, made once per installation into the data folder, owner-only (600).</summary>
public static class SandboxKeys
{
    /// <summary>The <paramref name="count"/> hex keys in <paramref name="fileName"/>, written first if the file is missing.</summary>
    public static string[] ReadOrCreate(string folder, string fileName, int count)
    {
        DataFiles.CreateFolder(folder);
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
        {
            var text = string.Concat(Enumerable.Range(0, count).Select(_ => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)) + "\n"));
            try
            {
                using var file = OperatingSystem.IsWindows()
                    ? new FileStream(path, FileMode.CreateNew, FileAccess.Write)
                    : new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = DataFiles.FileMode });
                using var writer = new StreamWriter(file);
                writer.Write(text);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another node on the same folder wrote it first; its keys are the installation's.
            }
        }
        return File.ReadAllLines(path);
    }
}
