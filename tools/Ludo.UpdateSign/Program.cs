/*
 * Runs one of three commands, chosen by the first argument, on the publisher's signing key. The
 * remaining arguments are gathered into name and value pairs, and each command asks for the ones
 * it needs through Need. The key work and the packaging are done by UpdateSigning and
 * UpdatePackages; the code here handles files, output and exit codes. It returns 0 on success, 1
 * when a command fails and 2 when the command is missing or unknown.
 */
using System.Security.Cryptography;
using Ludo.Wire.Updates;

// Makes the publisher's key pair and signs desktop packages for a server's update folder. The private key stays
// with whoever publishes builds, in a file of mode 600; only the public key goes into the game.
const string usage = """
    Usage:
      Ludo.UpdateSign keygen --key FILE
          Makes a P-256 key pair: the private key into FILE (PKCS#8 PEM, mode 600, never overwritten); prints the
          public key, the text for the desktop's built-in key or its settings.json "UpdatePublicKey".
      Ludo.UpdateSign public-key --key FILE
          Prints the public key of the private key in FILE.
      Ludo.UpdateSign sign --key FILE --build FOLDER --version VERSION --out FOLDER
          Zips the published desktop build in --build as LudoBrisko-VERSION.zip into --out (a server's
          Ludo:Updates:Folder) and writes its signature beside it as LudoBrisko-VERSION.zip.sig. VERSION must be
          the version the build reports (dotnet publish -p:Version=VERSION).
    """;

// Help that was asked for counts as success; a call without arguments prints the same text but
// returns 2, so a script notices.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// Takes the arguments after the command in twos. A last name without a value is skipped, so Need
// reports it as missing; a repeated name keeps its last value.
for (var i = 1; i + 1 < args.Length; i += 2)
    options[args[i]] = args[i + 1];
// An empty value counts as missing. The exception is caught below, so the user sees one line
// naming the command and the option.
string Need(string name) => options.TryGetValue(name, out var value) && value.Length > 0 ? value : throw new ArgumentException($"{args[0]} needs {name}");

try
{
    switch (args[0])
    {
        case "keygen":
            {
                var path = Need("--key");
                using var key = UpdateSigning.NewKey();
                // CreateNew: an existing key is the publisher's and must never be replaced by accident.
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(file))
                    writer.Write(UpdateSigning.PrivateKeyPem(key));
                // Unix file modes don't exist on Windows, where this call would throw.
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                // Only the public key goes to the console, so the output can be copied into the
                // game's settings.
                Console.WriteLine(UpdateSigning.PublicKeyText(key));
                return 0;
            }
        case "public-key":
            {
                // The public key is worked out from the private one, so it need not be kept after
                // keygen.
                using var key = UpdateSigning.ReadPrivateKey(File.ReadAllText(Need("--key")));
                Console.WriteLine(UpdateSigning.PublicKeyText(key));
                return 0;
            }
        case "sign":
            {
                using var key = UpdateSigning.ReadPrivateKey(File.ReadAllText(Need("--key")));
                var build = Need("--build");
                if (!Directory.Exists(build))
                    throw new ArgumentException($"no build folder at {build}");
                // Writes the zip and its signature file and returns the path of the zip, which is
                // then hashed again for the message.
                var package = UpdatePackages.Write(build, Need("--version"), key, Need("--out"));
                Console.WriteLine($"{package} (SHA-256 {UpdateSigning.Sha256Hex(package)}) signed");
                return 0;
            }
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or CryptographicException)
{
    // Expected failures end as a single line: a missing option, a key file that already exists, a
    // key of the wrong curve. Other exceptions are left to surface with their stack trace.
    Console.Error.WriteLine(e.Message);
    return 1;
}
