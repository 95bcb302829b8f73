/*
 * Declares the room client's warnings as ILogger extension methods whose bodies the LoggerMessage
 * source generator writes at build time. Placeholders are matched to parameters by name, so rename
 * both together.
 */
using Microsoft.Extensions.Logging;

namespace QuotaRun.Rooms;

/// <summary>The lines the room client writes to the log it was given.</summary>
internal static partial class ClientLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "cannot resolve {Address}: {Reason}")]
    public static partial void CannotResolve(this ILogger logger, string address, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "dropped the rest of a malformed batch from the server: {Reason}")]
    public static partial void MalformedBatch(this ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "dropped a malformed message from the server: {Reason}")]
    public static partial void MalformedMessage(this ILogger logger, string reason);

    /// <summary>
    /// Address and Port stay separate values for structured logs, although the text joins them.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "ignored a hand-over to {Address}:{Port} that came outside a join")]
    public static partial void HandOverOutsideJoin(this ILogger logger, string address, int port);
}
