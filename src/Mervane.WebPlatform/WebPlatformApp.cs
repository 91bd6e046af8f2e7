/*
 * Starts an HTTP server on a loopback address and hands back an object that reports its address
 * and stops it. StartAsync checks the address, loads the dataset, prepares the data folder and
 * database, then has Build assemble the pipeline and routes around one PlatformState, which they
 * all share. A request passes through error handling, fault switches, path clean-up, routing and
 * authentication before it reaches a route. The store belongs to StartAsync until a
 * RunningPlatform is returned; from then on, disposing that object closes it.
 */
using System.Net;
using Mervane.WebPlatform.Dataset;
using Mervane.WebPlatform.Demo;
using Mervane.WebPlatform.Faults;
using Mervane.WebPlatform.Routes;
using Mervane.WebPlatform.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Mervane.WebPlatform;

/// <summary>Everything the routes share during one run.</summary>
internal sealed class PlatformState(WebPlatformOptions options, PlatformDataset dataset, PlatformStore store, FaultSwitches faults, string uploadDirectory)
{
    public WebPlatformOptions Options { get; } = options;
    public PlatformDataset Dataset { get; } = dataset;
    public PlatformStore Store { get; } = store;
    public FaultSwitches Faults { get; } = faults;
    public string UploadDirectory { get; } = uploadDirectory;
    /// <summary>
    /// Made here from the options, so routes holding this state share one limiter.
    /// </summary>
    public SignInLimiter SignIns { get; } = new(options.SignInAttemptLimit, options.SignInLockout, options.Clock);
}

/// <summary>A started platform: its address, its state, and how to stop it.</summary>
public sealed class RunningPlatform : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PlatformStore _store;

    internal RunningPlatform(WebApplication app, PlatformState state, Uri address)
    {
        _app = app;
        _store = state.Store;
        State = state;
        Address = address;
    }

    /// <summary>The base address the client appends its routes to; it ends with "/".</summary>
    public Uri Address { get; }

    /// <summary>The fault switches (working whether or not the test routes are enabled).</summary>
    public FaultSwitches Faults => State.Faults;

    /// <summary>E-mail addresses of the accounts served, in dataset order.</summary>
    public IReadOnlyList<string> AccountEmails => State.Dataset.Accounts.Select(a => a.Email).ToList();

    /// <summary>Where the served construction sites come from.</summary>
    public string DatasetDescription => State.Dataset.Description;

    internal PlatformState State { get; }

    /// <summary>Completes when the platform stops (Ctrl+C or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // The server stops before the store closes, because requests still finishing may read or
        // write the database.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
    }
}

/// <summary>The stand-in web platform: builds and starts the HTTP server on a loopback address.</summary>
public static class WebPlatformApp
{
    /// <summary>Routes under this prefix are the test switches; they exist only with <see cref="WebPlatformOptions.TestFaults"/>.</summary>
    public const string TestRoutePrefix = "_test/";

    public static async Task<RunningPlatform> StartAsync(WebPlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked first, so a bad address fails before any folder or database is made.
        var endpoint = LoopbackEndpoint(options.Url);

        var dataset = options.DatasetDirectory is null
            ? DemoSite.Build(options.DemoPassword)
            : PlatformDataset.FromFolder(options.DatasetDirectory);

        // The data folder must exist before the store opens, since opening creates the database
        // file but not its folder.
        OwnerOnly.Folder(options.DataDirectory);
        var uploads = Path.Combine(options.DataDirectory, "uploads");
        OwnerOnly.Folder(uploads);
        var store = PlatformStore.Open(Path.Combine(options.DataDirectory, "platform.db"), options.PasswordIterations, options.Clock);
        try
        {
            // Dataset accounts are rewritten at every start, while a site's lots are seeded only
            // once, so changes to lots survive a restart.
            store.LoadDatasetAccounts(dataset.Accounts);
            store.SeedLots(dataset);
            var faults = new FaultSwitches(options.Clock);
            var state = new PlatformState(options, dataset, store, faults, uploads);
            var app = Build(state, endpoint);
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
            {
                // Only the web application is disposed here; the exception thrown next reaches the
                // outer catch, which closes the store.
                await app.DisposeAsync().ConfigureAwait(false);
                throw new IOException($"La plateforme n'a pas pu écouter sur {options.Url} : {(e.InnerException ?? e).Message}", e);
            }

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var address = new Uri(bound.TrimEnd('/') + "/");
            return new RunningPlatform(app, state, address);
        }
        catch
        {
            // No RunningPlatform reached the caller, so nobody else can close the database.
            store.Dispose();
            throw;
        }
    }

    private static IPEndPoint LoopbackEndpoint(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"Adresse d'écoute invalide « {url} » : attendu http://127.0.0.1:PORT.");
        var host = uri.Host.Trim('[', ']');
        IPAddress address;
        if (host == "localhost")
            address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host, out address!) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"La plateforme de remplacement n'écoute que sur la boucle locale (127.0.0.1), pas sur « {uri.Host} ».");

        // an IPv4 address written in IPv6 form (::ffff:127.0.0.1) is listened to as the IPv4 address it is
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        // A URL without a port gives 80, the default for http.
        return new IPEndPoint(address, uri.Port);
    }

    private static WebApplication Build(PlatformState state, IPEndPoint endpoint)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // The body may exceed the upload limit by 64 KiB, which leaves room for the form's
            // boundaries and other fields. With a limit of 1,048,576 bytes, the server accepts
            // 1,114,112.
            kestrel.Limits.MaxRequestBodySize = state.Options.MaxUploadBytes + 64 * 1024;
            kestrel.Listen(endpoint, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(next => async connection =>
                {
                    // Tested once per connection, before any HTTP is read, so the client sees a
                    // dropped connection and no status code. A kept-alive connection opened
                    // earlier does not pass through this test again.
                    if (state.Faults.Refusing)
                    {
                        connection.Abort();
                        return;
                    }

                    await next(connection);
                });
            });
        });
        builder.Services.Configure<FormOptions>(form => Answers.FormLimits(form, state.Options.MaxUploadBytes));

        var app = builder.Build();
        // An explicit log wins over Verbose; with neither, errors is null.
        var errors = state.Options.ErrorLog ?? (state.Options.Verbose ? Console.Error : null);
        // Registered first, so it wraps every later step, the fault switches included.
        app.Use((context, next) => ServerErrors.Invoke(context, errors, () => next(context)));
        app.Use((context, next) => FaultMiddleware.Invoke(context, state.Faults, () => next(context)));
        app.Use((context, next) =>
        {
            // the client joins its base address and routes as plain text, so "//" can occur
            var path = context.Request.Path.Value;
            // This must come before UseRouting, which matches on the path as rewritten here. The
            // fault middleware runs earlier and still gets the path as sent.
            if (path is not null && path.Contains("//", StringComparison.Ordinal))
                context.Request.Path = "/" + FaultSwitches.NormaliseRoute(path);
            return next(context);
        });
        // Without this explicit call, WebApplication would place routing at the start of the
        // pipeline, ahead of the path rewrite. Authentication follows it, so the matched endpoint
        // is already known there.
        app.UseRouting();
        app.Use((context, next) => Authentication.Invoke(context, state, () => next(context)));

        AccountRoutes.Map(app, state);
        SiteRoutes.Map(app, state);
        LotRoutes.Map(app, state);
        UploadRoutes.Map(app, state);
        if (state.Options.TestFaults)
            TestRoutes.Map(app, state);
        return app;
    }
}
