/*
 * Checks how ServerContent reads the lobby's banners, headlines and marquee, and that a bad file
 * stops the load with an error naming it. The constructor copies the default content files into a
 * temporary folder, so a test replaces or deletes only the files it is about. With writes one file
 * and loads the whole folder again; Dispose deletes the folder after the test.
 */
using Ludo.Server.Rpc;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Tests.Content;

public sealed class LobbyContentSeedTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ludo-content-seeds-");

    public LobbyContentSeedTests()
    {
        foreach (var name in ServerContent.Files)
            File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
    }

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Files written by earlier calls stay in the folder, so each load also sees the changes made
    /// before it.
    /// </summary>
    private ServerContent With(string file, string json)
    {
        File.WriteAllText(Path.Combine(folder.FullName, file), json);
        return ServerContent.Load(folder.FullName);
    }

    [Fact]
    public void Seeds_ReadBannersInOrder_HeadlinesByScreen_AndTheMarquee()
    {
        // The results of the first two calls are dropped: only the content loaded after the third
        // write holds all three seeds.
        With(ServerContent.BannersFile, """
            { "Banners": [ { "Id": "b2", "Img": "https://example.com/2.png", "Url": "https://example.com/offer" },
                           { "Id": "b1", "Img": "https://example.com/1.png" } ] }
            """);
        With(ServerContent.HeadlinesFile, """{ "Headlines": { "LOBBY": ["one", "two"], "WITHDRAW": ["w"] } }""");
        var content = With(ServerContent.MarqueeFile, """{ "Marquee": "Tournament at 9 pm!" }""");

        // The file lists b2 before b1, so this would fail if banners were sorted by Id.
        Assert.Equal(["b2", "b1"], content.Banners.Select(b => b.Id));
        Assert.Equal(["one", "two"], content.HeadlinesFor(H_TYPE.LOBBY));
        Assert.Equal(["w"], content.HeadlinesFor(H_TYPE.WITHDRAW));
        // SHOP is not in the headlines file; such a screen gives an empty list, not an error.
        Assert.Empty(content.HeadlinesFor(H_TYPE.SHOP));
        Assert.Equal("Tournament at 9 pm!", content.Marquee);
    }

    [Fact]
    public void AFolderWithoutTheNewFiles_StillStarts_WithNoBannersHeadlinesOrMarquee()
    {
        foreach (var name in new[] { ServerContent.BannersFile, ServerContent.HeadlinesFile, ServerContent.MarqueeFile })
            File.Delete(Path.Combine(folder.FullName, name));
        var content = ServerContent.Load(folder.FullName);
        Assert.Empty(content.Banners);
        Assert.Empty(content.HeadlinesFor(H_TYPE.LOBBY));
        Assert.Null(content.Marquee);
    }

    /// <summary>
    /// Each row holds the file, its bad JSON and a piece of the expected message. The headline key
    /// "1" is there because .NET enum parsing accepts numbers as well as names. The marquee is one
    /// character over the limit, the shortest text that must be refused.
    /// </summary>
    public static TheoryData<string, string, string> BadSeeds => new()
    {
        { ServerContent.BannersFile, """{ "Banners": [ { "Id": "1", "Img": "a.png" }, { "Id": "1", "Img": "b.png" } ] }""", "Id of its own" },
        { ServerContent.BannersFile, """{ "Banners": [ { "Id": "1" } ] }""", "needs an Img" },
        { ServerContent.BannersFile, """{ "Banners": [ { "Id": "1", "Img": "a.png", "Url": "file:///etc/passwd" } ] }""", "not an http" },
        { ServerContent.BannersFile, """{ }""", "missing" },
        { ServerContent.HeadlinesFile, """{ "Headlines": { "HOME": ["x"] } }""", "not LOBBY" },
        { ServerContent.HeadlinesFile, """{ "Headlines": { "1": ["x"] } }""", "not LOBBY" },
        { ServerContent.HeadlinesFile, """{ "Headlines": { "SHOP": [" "] } }""", "needs a text" },
        { ServerContent.MarqueeFile, "{ \"Marquee\": \"" + new string('m', ServerContent.MaxLineLength + 1) + "\" }", "longer than" },
    };

    [Theory]
    [MemberData(nameof(BadSeeds))]
    public void ABadSeed_StopsTheStart_NamingTheFile(string file, string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => With(file, json));
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Check must refuse the same text by itself, without reading it from the folder.
        Assert.Throws<InvalidDataException>(() => ServerContent.Check(file, json));
    }
}
