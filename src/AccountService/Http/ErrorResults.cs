/*
 * Turns a status, an error code and a message into a JSON result that writes itself when ASP.NET
 * Core executes it. Refuse does the building, and the 401 variant wraps its result to add a header
 * first.
 */
using Microsoft.AspNetCore.Http;

namespace AccountService.Http;

/// <summary>Builds refusals with an <see cref="ErrorBody"/>.</summary>
internal static class ErrorResults
{
    public static IResult Refuse(int status, string code, string message) =>
        Results.Json(new ErrorBody(code, message), ApiJsonContext.Default.ErrorBody, statusCode: status);

    public static IResult Unauthorized(string code, string message) =>
        new UnauthorizedResult(Refuse(StatusCodes.Status401Unauthorized, code, message));

    public static IResult BodyTooLarge(int limit) =>
        Refuse(StatusCodes.Status413PayloadTooLarge, ErrorCodes.BodyTooLarge, $"The body is larger than {limit} bytes.");

    /// <summary>Adds the challenge header that a 401 must carry.</summary>
    private sealed class UnauthorizedResult(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Set before the inner result runs, because headers are fixed once the body starts.
            httpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return inner.ExecuteAsync(httpContext);
        }
    }
}
