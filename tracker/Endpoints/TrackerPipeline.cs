using Tracker.Configuration;
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>What every endpoint does around its own work: read the form within the size limit,
/// check the envelope, and turn every failure into a JSON answer the client understands. Nothing
/// here logs form values: the secret key travels in the form.</summary>
internal sealed class TrackerPipeline(GameCatalog games, TrackerStore store, TimeProvider time, ILogger<TrackerPipeline> log)
{
    public async Task HandleAsync(HttpContext context, string endpoint, Func<TrackerCall, Task<TrackerAnswer>> handler)
    {
        TrackerAnswer answer;
        try
        {
            var form = await FormBodyReader.ReadAsync(context.Request, context.RequestAborted);
            var game = CheckEnvelope(form, endpoint);
            answer = game is null
                ? TrackerAnswer.Rejected
                : await handler(new TrackerCall(game, form, store, time.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        catch (BadRequestException e)
        {
            log.LogInformation("Refused {Endpoint}: {Reason}", endpoint, e.Message);
            answer = TrackerAnswer.BadRequest(e.Message);
        }
        catch (BadHttpRequestException e)
        {
            log.LogInformation("Refused {Endpoint}: {Reason}", endpoint, e.Message);
            answer = TrackerAnswer.BadRequest("the request body could not be read");
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            return;
        }
        catch (Exception e)
        {
            // Storage trouble (or a fault of ours): -1 makes the client keep its data and retry.
            log.LogError("{Endpoint} failed: {Error}: {Message}", endpoint, e.GetType().Name, e.Message);
            answer = TrackerAnswer.Unavailable;
        }
        await WriteAsync(context, answer);
    }

    /// <summary>The game of the request, or null when the game is unknown or the key is wrong.</summary>
    private GameEntry? CheckEnvelope(TrackerForm form, string endpoint)
    {
        form.RequireText("clientApiVersion", 16);
        var key = form["secretKey"] ?? throw new BadRequestException("field \"secretKey\" is missing");
        var gameId = form.RequireLong("gameId");
        var game = games.Find(gameId);
        if (game is null)
        {
            log.LogWarning("Refused {Endpoint}: unknown game {GameId}", endpoint, gameId);
            return null;
        }
        if (!SecretKeyHash.Matches(game.KeyDigest, key))
        {
            log.LogWarning("Refused {Endpoint}: wrong secret key for game {GameId}", endpoint, gameId);
            return null;
        }
        return game;
    }

    private static Task WriteAsync(HttpContext context, TrackerAnswer answer)
    {
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(answer.Json, context.RequestAborted);
    }
}
