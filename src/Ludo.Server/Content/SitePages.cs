using System.Net;
using System.Text;
using System.Text.Json;
using Ludo.Server.Rpc;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Content;

/// <summary>One of the server's own pages: a title and plain text, blank lines parting paragraphs.</summary>
public sealed record SitePage(string Title, string Text);

/// <summary>
/// The server's own terms, privacy and contact pages at "pages/{name}", from the seed file "pages.json" kept in the
/// store like the other seeds. The text is plain and every character of it is encoded, so a page never carries markup.
/// </summary>
public static class SitePages
{
    public const string PathPrefix = "/pages/";

    private const int MaxTextLength = 20_000;

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    public static string PathOf(string name) => PathPrefix.TrimStart('/') + name;

    /// <summary>The pages of the seed; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static IReadOnlyDictionary<string, SitePage> Parse(string json)
    {
        PagesFile? file;
        try
        {
            file = JsonSerializer.Deserialize<PagesFile>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{ServerContent.PagesFile}: {e.Message}");
        }
        var pages = new Dictionary<string, SitePage>(StringComparer.Ordinal);
        foreach (var (name, page) in file?.Pages ?? [])
        {
            if (name.Length is 0 or > 32 || !name.All(c => c is >= 'a' and <= 'z' or '-'))
                throw new InvalidDataException($"{ServerContent.PagesFile}: page names are lower-case letters and '-', at most 32.");
            if (string.IsNullOrWhiteSpace(page?.Title) || page.Text is null || page.Text.Length > MaxTextLength)
                throw new InvalidDataException($"{ServerContent.PagesFile}: page {name} needs a Title and a Text of at most {MaxTextLength} characters.");
            pages[name] = page;
        }
        return pages;
    }

    /// <summary>The page as a small HTML document.</summary>
    public static string Render(SitePage page)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(WebUtility.HtmlEncode(page.Title)).Append("</title>")
            .Append("<style>body{font-family:sans-serif;max-width:46em;margin:2em auto;padding:0 1em;line-height:1.5;color:#1b1b2f}</style>")
            .Append("</head><body><h1>").Append(WebUtility.HtmlEncode(page.Title)).Append("</h1>");
        foreach (var paragraph in page.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            html.Append("<p>").Append(WebUtility.HtmlEncode(paragraph).Replace("\n", "<br>", StringComparison.Ordinal)).Append("</p>");
        return html.Append("</body></html>").ToString();
    }

    public static void Map(WebApplication app)
    {
        var content = app.Services.GetRequiredService<ServerContent>();
        ContentRoutes.MapReadOnly(app, PathPrefix, async (context, name) =>
        {
            if (!content.Pages.TryGetValue(name, out var page))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = "text/html; charset=utf-8";
            // An operator's edit shows within minutes; nothing here runs script, so it may say so.
            context.Response.Headers.CacheControl = "public, max-age=300";
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            await context.Response.WriteAsync(Render(page), context.RequestAborted);
        });
    }

    private sealed class PagesFile
    {
        public string? Comment { get; set; }

        public Dictionary<string, SitePage?>? Pages { get; set; }
    }
}
