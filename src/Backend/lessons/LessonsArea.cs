using Backend.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Lessons;

/// <summary>The live-lesson hub at <see cref="LessonHub.Route"/>, signed in with the identity service's ID tokens.</summary>
public static class LessonsArea
{
    public static void AddLessonsArea(this IServiceCollection services, IdTokens tokens)
    {
        services.AddSignalR(hub => hub.MaximumReceiveMessageSize = 16 * 1024);
        services.AddSingleton(tokens);
        services.AddSingleton<LessonRegistry>();
    }

    public static void MapLessonsArea(this WebApplication app)
    {
        app.UseWebSockets();
        app.MapHub<LessonHub>(LessonHub.Route);
    }
}
