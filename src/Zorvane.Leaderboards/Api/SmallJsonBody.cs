using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Zorvane.Leaderboards.Api;

/// <summary>A request body of a few fields, read as JSON and never more than <see cref="MaxBytes"/> of it.</summary>
public static class SmallJsonBody
{
    public const int MaxBytes = 4096;

    /// <summary>The body as <paramref name="shape"/>, or the problem to answer: 413 for a body too large, 400 with <paramref name="notOfShape"/> for one of another shape.</summary>
    public static async Task<(T? Value, ProblemHttpResult? Problem)> ReadAsync<T>(HttpContext http, JsonTypeInfo<T> shape, string notOfShape) where T : class
    {
        var tooLarge = Problems.Of(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {MaxBytes} bytes");
        try
        {
            if (http.Request.ContentLength > MaxBytes) return (null, tooLarge);
            var sizeLimit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = MaxBytes;
            var value = await JsonSerializer.DeserializeAsync(http.Request.Body, shape, http.RequestAborted);
            return value is null ? (null, Problems.Of(StatusCodes.Status400BadRequest, notOfShape)) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Problems.Of(StatusCodes.Status400BadRequest, notOfShape));
        }
        catch (BadHttpRequestException large) when (large.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, tooLarge);
        }
    }
}
