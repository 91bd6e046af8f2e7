/*
 * Starts the web platform from the command line and keeps the process alive until shutdown.
 * Options are parsed first, then the platform is started, and only a started platform has its
 * address, dataset and accounts printed. The exit code tells a caller how far it got: 2 for
 * refused arguments, 1 for a failed start, 0 after a normal stop.
 */
using Mervane;
using Mervane.WebPlatform;

OwnerOnlyFiles.ForThisProcess();
WebPlatformOptions options;
try
{
    options = WebPlatformOptions.Parse(args);
}
catch (ArgumentException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    await Console.Error.WriteLineAsync(
        "Usage : Mervane.WebPlatform [--urls http://127.0.0.1:PORT] [--dataset DOSSIER] [--data-dir DOSSIER] " +
        "[--test-faults] [--demo-password MOT_DE_PASSE] [--token-lifetime SECONDES] [--max-upload-mb N]");
    return 2;
}

RunningPlatform platform;
try
{
    // Exception types outside the filter below are not turned into exit code 1; they end the
    // process unhandled.
    platform = await WebPlatformApp.StartAsync(options);
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    await Console.Error.WriteLineAsync("La plateforme n'a pas pu démarrer : " + e.Message);
    return 1;
}

// Disposes the platform once the wait below ends, also when it ends by an exception.
await using (platform)
{
    Console.WriteLine($"Mervane web platform listening on {platform.Address}");
    Console.WriteLine($"Dataset: {platform.DatasetDescription}");
    Console.WriteLine($"Data folder: {Path.GetFullPath(options.DataDirectory)}");
    Console.WriteLine("Accounts: " + string.Join(", ", platform.AccountEmails));
    if (options.DatasetDirectory is null)
        Console.WriteLine($"Demo accounts' password: the --demo-password setting or {WebPlatformOptions.DemoPasswordVariable} (default \"{WebPlatformOptions.DefaultDemoPassword}\")");
    if (options.TestFaults)
        Console.WriteLine($"Fault switches enabled under {platform.Address}{WebPlatformApp.TestRoutePrefix}");
    Console.WriteLine("Press Ctrl+C to stop.");
    await platform.WaitForShutdownAsync();
}

return 0;
