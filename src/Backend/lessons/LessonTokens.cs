using Microsoft.AspNetCore.Http;

namespace Backend.Lessons;

/// <summary>
/// The ID token of a lesson connection: SignalR clients send it as "Authorization: Bearer" where the transport allows
/// a header, and as the <c>access_token</c> query parameter on WebSockets, which cannot carry one.
/// </summary>
public static class LessonTokens
{
    public static string? Of(HttpContext? context)
    {
        if (context is null) return null;
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal)) return header["Bearer ".Length..].Trim();
        var query = context.Request.Query["access_token"].ToString();
        return query.Length > 0 ? query : null;
    }
}
