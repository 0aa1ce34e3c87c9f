using System.Xml.Linq;
using Ludo.Server.Store;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Operators;

/// <summary>
/// The key ring that seals the console's anti-forgery tokens, in the data folder and owner-only like everything else
/// there: the framework's file repository writes with the process's default mode, so each new key is narrowed after.
/// </summary>
public sealed class OwnerOnlyKeyRing : IXmlRepository
{
    private readonly string folder;
    private readonly FileSystemXmlRepository files;

    public OwnerOnlyKeyRing(string folder)
    {
        this.folder = folder;
        DataFiles.CreateFolder(folder);
        files = new FileSystemXmlRepository(new DirectoryInfo(folder), NullLoggerFactory.Instance);
    }

    public IReadOnlyCollection<XElement> GetAllElements() => files.GetAllElements();

    public void StoreElement(XElement element, string friendlyName)
    {
        files.StoreElement(element, friendlyName);
        DataFiles.SecureFolder(folder);
    }
}
