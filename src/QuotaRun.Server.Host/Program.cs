using QuotaRun.Server;

return await ServerProgram.RunAsync(args);
