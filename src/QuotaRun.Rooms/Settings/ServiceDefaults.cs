namespace QuotaRun.Rooms;

/// <summary>The values a client and a server use when the settings file and the environment say nothing.</summary>
public static class ServiceDefaults
{
    /// <summary>The server's address.</summary>
    public const string Address = "127.0.0.1";

    /// <summary>The server's UDP port.</summary>
    public const int Port = 47800;

    /// <summary>The application id that client and server must share.</summary>
    public const string ApplicationId = "quotarun";

    /// <summary>The application version that client and server must share.</summary>
    public const string Version = "1";

    /// <summary>The settings file looked for in the working folder and beside the program.</summary>
    public const string SettingsFileName = "roomservice.json";

    /// <summary>Environment variables named this prefix plus a key in upper case (QUOTARUN_ROOMS_PORT) override the file.</summary>
    public const string EnvironmentPrefix = "QUOTARUN_ROOMS_";
}
