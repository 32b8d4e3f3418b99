using Microsoft.AspNetCore.Http;

namespace Realm.Server;

/// <summary>
/// Routes' handlers as plain request delegates. A handler given as any other delegate is compiled by the minimal-API
/// factory, parameter binding and all, when the first request builds the routes: some 100 ms of the start for the
/// fifteen routes, which read nothing they could not take from the context themselves.
/// </summary>
internal static class PlainHandlers
{
    public static RequestDelegate Of(Func<HttpContext, IResult> handler) => c => handler(c).ExecuteAsync(c);

    public static RequestDelegate Of(Func<HttpContext, Task<IResult>> handler) => async c => await (await handler(c).ConfigureAwait(false)).ExecuteAsync(c).ConfigureAwait(false);

    /// <summary>A value of the matched route, null when the route has none.</summary>
    public static string? RouteValue(HttpContext c, string name) => c.Request.RouteValues[name] as string;
}
