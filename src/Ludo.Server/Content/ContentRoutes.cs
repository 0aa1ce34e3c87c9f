using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ludo.Server.Content;

/// <summary>Read-only content served under a path prefix; other requests pass through untouched.</summary>
public static class ContentRoutes
{
    /// <summary>
    /// Hands a GET or HEAD under <paramref name="prefix"/> to <paramref name="serve"/> with the rest of the path; any
    /// other method there is answered 405.
    /// </summary>
    public static void MapReadOnly(WebApplication app, string prefix, Func<HttpContext, string, Task> serve) =>
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value;
            if (path is null || !path.StartsWith(prefix, StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            await serve(context, path[prefix.Length..]);
        });
}
