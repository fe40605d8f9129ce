using AccountService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AccountService.Http;

/// <summary>A request that meets a damaged database gets 503 "store_damaged" with the reason: no stack trace in the
/// log for each request, and the caller knows a retry now will not help.</summary>
internal static class StoreDamageRefusals
{
    public static IApplicationBuilder UseStoreDamageRefusals(this IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (StoreDamagedException e) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await ErrorResults.Refuse(StatusCodes.Status503ServiceUnavailable, ErrorCodes.StoreDamaged, e.Message)
                    .ExecuteAsync(context);
            }
        });
}
