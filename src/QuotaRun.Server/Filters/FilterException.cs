namespace QuotaRun.Server.Filters;

/// <summary>A filter text that the grammar does not accept; the message says where and why.</summary>
public sealed class FilterException(string message) : Exception(message);
