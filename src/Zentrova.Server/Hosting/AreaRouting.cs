using Microsoft.AspNetCore.Connections.Features;

namespace Zentrova.Server.Hosting;

/// <summary>Tags each connection with its listener and keeps every endpoint on its own port.</summary>
internal static class AreaRouting
{
    public const string ItemKey = "zentrova.area";

    public sealed record AreaMetadata(ServerArea Area);

    public static TBuilder OnArea<TBuilder>(this TBuilder builder, ServerArea area) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new AreaMetadata(area));

    public static ServerArea? AreaOf(HttpContext ctx) =>
        ctx.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(ItemKey, out var a) == true ? (ServerArea?)a : null;

    /// <summary>Drops the matched endpoint when the request came in on another area's port.</summary>
    public static IApplicationBuilder UseAreaGuard(this IApplicationBuilder app) =>
        app.Use(async (ctx, next) =>
        {
            var wanted = ctx.GetEndpoint()?.Metadata.GetMetadata<AreaMetadata>();
            if (wanted is not null && wanted.Area != AreaOf(ctx)) ctx.SetEndpoint(null);
            await next(ctx);
        });
}
