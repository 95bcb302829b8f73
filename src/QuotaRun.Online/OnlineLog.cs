/*
 * Declares log lines as extension methods on ILogger whose bodies the logging source generator
 * writes from the attributes; a call checks that its level is enabled, then fills the template.
 * Placeholders match parameters by name, ignoring case, so rename the two together.
 */
using Microsoft.Extensions.Logging;

namespace QuotaRun.Online;

/// <summary>The lines the game's side of the room service writes to the game's log.</summary>
internal static partial class OnlineLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: {Problem}")]
    public static partial void ConnectionProblem(this ILogger logger, string problem);

    /// <summary>
    /// Logged at Information, unlike the warnings around it, so a logger with a minimum of Warning
    /// drops this line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "room service: reached {Address}")]
    public static partial void Reached(this ILogger logger, string address);

    /// <summary>
    /// Code 7 with the reason "closed" reads "room service: event 7 not sent: closed".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: event {Code} not sent: {Reason}")]
    public static partial void EventNotSent(this ILogger logger, byte code, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: there is no template '{TemplateName}' to create")]
    public static partial void NoTemplateToCreate(this ILogger logger, string templateName);

    /// <summary>
    /// The quotes keep an empty name visible in the line, as ''.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: view {ViewId} of actor {Actor} names no template of ours ('{TemplateName}')")]
    public static partial void ViewOfNoTemplate(this ILogger logger, int viewId, int actor, string templateName);

    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: the room host's scene '{SceneName}' is not one of ours")]
    public static partial void UnknownHostScene(this ILogger logger, string sceneName);

    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: cannot create view {ViewId}: {Reason}")]
    public static partial void ViewNotCreated(this ILogger logger, int viewId, string reason);
}
