using System.Globalization;
using System.Net;
using Tracker.Configuration;
using Tracker.LiveSettings;
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>What every endpoint does around its own work, cheapest check first: the rate limit
/// per address, the form read within its limits, the envelope (game and key) before any payload
/// is parsed, the rate limit per player, then the endpoint; every failure becomes a JSON answer
/// the client understands. Nothing here logs form values: the secret key travels in the form.</summary>
internal sealed class TrackerPipeline(GameCatalog games, TrackerStore store, LiveGameSettings settings, TimeProvider time, RequestLimiter limiter,
    RefusalLog refusals, TrackerMetrics metrics, ILogger<TrackerPipeline> log)
{
    public async Task HandleAsync(HttpContext context, string endpoint, Func<TrackerCall, Task<TrackerAnswer>> handler)
    {
        var started = time.GetTimestamp();
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        TrackerAnswer answer;
        try
        {
            answer = await AnswerAsync(context, endpoint, handler, address);
        }
        catch (BadRequestException e)
        {
            refusals.Refused(address, endpoint, e.Message);
            answer = TrackerAnswer.BadRequest(e.Message, e.Code);
        }
        catch (BadHttpRequestException e)
        {
            refusals.Refused(address, endpoint, e.Message);
            answer = TrackerAnswer.BadRequest("the request body could not be read");
        }
        catch (WriteQueueFullException)
        {
            refusals.Refused(address, endpoint, "the write queue is full", LogLevel.Warning);
            answer = TrackerAnswer.Busy;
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
        metrics.Answered(endpoint, answer.StatusCode, time.GetElapsedTime(started));
        await WriteAsync(context, answer);
    }

    private async Task<TrackerAnswer> AnswerAsync(HttpContext context, string endpoint,
        Func<TrackerCall, Task<TrackerAnswer>> handler, IPAddress address)
    {
        if (!limiter.TakeForAddress(address))
        {
            refusals.Refused(address, endpoint, "over the rate limit per address");
            return TrackerAnswer.TooManyRequests;
        }
        var read = await FormBodyReader.ReadAsync(context.Request, context.RequestAborted);
        if (read.Form is not { } form)
        {
            refusals.Refused(address, endpoint, read.Refusal!);
            return read.Answer;
        }
        var game = CheckEnvelope(form, endpoint, address);
        if (game is null)
            return TrackerAnswer.Rejected;
        if (form["playerId"] is { } text && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var player)
            && !limiter.TakeForPlayer(player))
        {
            refusals.Refused(address, endpoint, $"over the rate limit for player {player}");
            return TrackerAnswer.TooManyRequests;
        }
        return await handler(new TrackerCall(game, form, store, settings, time.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    /// <summary>The game of the request, or null when the game is unknown or the key is wrong.</summary>
    private GameEntry? CheckEnvelope(TrackerForm form, string endpoint, IPAddress address)
    {
        form.RequireText("clientApiVersion", 16);
        var key = form["secretKey"] ?? throw new BadRequestException("field \"secretKey\" is missing");
        var gameId = form.RequireLong("gameId");
        var game = games.Find(gameId);
        if (game is null)
        {
            refusals.Refused(address, endpoint, $"unknown game {gameId}", LogLevel.Warning);
            return null;
        }
        if (!SecretKeyHash.Matches(game.KeyDigest, key))
        {
            refusals.Refused(address, endpoint, $"wrong secret key for game {gameId}", LogLevel.Warning);
            return null;
        }
        return game;
    }

    private static Task WriteAsync(HttpContext context, TrackerAnswer answer)
    {
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (answer.RetryAfterSeconds is { } seconds)
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return context.Response.WriteAsync(answer.Json, context.RequestAborted);
    }
}
