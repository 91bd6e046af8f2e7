/*
 * Checks settings, start-up rows, shared lists, language and the instance toggle of the
 * application, mostly by running a Device and reading back what it stored, raised or logged. A
 * Device goes through Run and Quit, and several tests call Run again after Quit to prove that a
 * value survived in the store or was repaired at start. Tests that need no server pass
 * startPlatform: false. ServerConfig.API and DatasHandler.sortCulture are static, so address
 * checks read the first after each UpdateConfig, and the test that changes the second puts it
 * back.
 */
using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;

namespace Mervane.Platform.Tests;

public sealed class HolderAndConfigTests
{
    /// <summary>
    /// Builds one row of the address table, with its entries in the order given. A mode that is not
    /// passed has no entry at all, which is how the tests below reach the case of a missing
    /// configuration.
    /// </summary>
    private static ServerConfig.PlatformConfig Edition(ServerConfig.Platform platform, params (ServerConfig.ServerMode Mode, string Api)[] entries) => new()
    {
        platform = platform,
        allConfig = entries.Select(e => new ServerConfig.Config { serverMode = e.Mode, api = e.Api }).ToList(),
    };

    /// <summary>
    /// The component is added to an inactive object so that its table, edition, mode and override
    /// are set before SetActive(true) lets it start. Activated earlier, it would start on unset
    /// fields. A null override becomes an empty string, which means that the table decides.
    /// </summary>
    private static ServerConfig Config(List<ServerConfig.PlatformConfig> table, ServerConfig.Platform platform, ServerConfig.ServerMode mode, string? apiOverride = null)
    {
        var holder = new SceneObject("config", null, active: false);
        ServerConfig config = holder.AddComponent<ServerConfig>();
        config.allConfig = table;
        config.platform = platform;
        config.serverMode = mode;
        config.apiOverride = apiOverride ?? "";
        holder.SetActive(true);
        return config;
    }

    [Fact]
    public void Base_address_is_chosen_by_edition_and_mode_and_production_needs_https()
    {
        // This device is not run; it is kept for its log, which Logged searches further down.
        using var device = new Device(startPlatform: false);
        device.Quit();
        using var world = new World(new ManualClock());
        List<ServerConfig.PlatformConfig> table =
        [
            Edition(ServerConfig.Platform.Edition0, (ServerConfig.ServerMode.Production, "https://a.example/"), (ServerConfig.ServerMode.PreProduction, "https://pre.a.example")),
            Edition(ServerConfig.Platform.Edition1, (ServerConfig.ServerMode.Production, "http://b.example/")),
        ];

        // No UpdateConfig is called here, so the address asserted next must come from the
        // activation itself.
        ServerConfig config = Config(table, ServerConfig.Platform.Edition0, ServerConfig.ServerMode.Production);
        Assert.False(config.doesNotHaveInternet);
        Assert.Equal("https://a.example/", ServerConfig.API);
        config.serverMode = ServerConfig.ServerMode.PreProduction;
        config.UpdateConfig();
        Assert.Equal("https://pre.a.example/", ServerConfig.API);

        // Edition0 has no Development entry. The address must then become empty, not stay on the
        // pre-production one, so that no request goes to the platform of the previous mode.
        config.serverMode = ServerConfig.ServerMode.Development;
        config.UpdateConfig();
        Assert.Equal("", ServerConfig.API);
        Assert.True(device.Logged("Can't find configuration for Development"));

        // an override replaces whichever address is selected; a platform on this machine may use http
        config.apiOverride = "http://127.0.0.1:5000/";
        config.serverMode = ServerConfig.ServerMode.Production;
        config.UpdateConfig();
        Assert.Equal("http://127.0.0.1:5000/", ServerConfig.API);

        // with or without a final "/", the routes follow the base address after exactly one "/"
        foreach (string written in new[] { "http://127.0.0.1:5000", " http://127.0.0.1:5000// " })
        {
            config.apiOverride = written;
            config.UpdateConfig();
            Assert.Equal("http://127.0.0.1:5000/", ServerConfig.API);
            Assert.Equal("http://127.0.0.1:5000/login", ServerConfig.Url(EventManager.LOGIN));
            Assert.Equal("http://127.0.0.1:5000/v2/elements/{elementId}/properties", ServerConfig.Url(EventManager.V2_ELEMENT_PROPERTIES));
        }

        // A null override counts as none, so the table decides again. Edition1 does have a
        // Production entry, but it is plain http to a host that is not this machine, so the result
        // is an empty address.
        config.apiOverride = null;
        config.platform = ServerConfig.Platform.Edition1;
        config.UpdateConfig();
        Assert.Equal("", ServerConfig.API);

        // The table holds no row for Edition2, a different failure from a missing mode and one
        // with its own log message.
        config.platform = ServerConfig.Platform.Edition2;
        config.UpdateConfig();
        Assert.True(device.Logged("Can't find platform config !"));
    }

    [Fact]
    public void Shipped_base_addresses_cover_every_edition_and_mode_over_https()
    {
        List<ServerConfig.PlatformConfig> table = ServerConfig.ReadSettings(Path.Combine(AppContext.BaseDirectory, "assets", ServerConfig.SettingsFileName))!;
        // The sequences are compared in order, so the settings file must list each edition once,
        // in the order of the enum values. A new enum member without a row fails here, and the
        // same holds for the modes inside each edition.
        Assert.Equal(Enum.GetValues<ServerConfig.Platform>(), table.Select(t => t.platform));
        foreach (ServerConfig.PlatformConfig edition in table)
        {
            Assert.Equal(Enum.GetValues<ServerConfig.ServerMode>(), edition.allConfig.Select(c => c.serverMode));
            Assert.All(edition.allConfig, c => Assert.StartsWith("https://", c.api, StringComparison.Ordinal));
            Assert.All(edition.allConfig, c => Assert.EndsWith("/", c.api, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The expected value is listed, reversed when invert is set: with invert true and listed false
    /// the handler must answer true. Listed means that the handler's list holds Edition0, the
    /// edition the device runs as; otherwise it holds Edition2.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Platform_handler_raises_by_edition(bool invert, bool listed, bool expected)
    {
        using var device = new Device(startPlatform: false);
        device.Run();
        var results = new List<bool>();
        // Inactive until the list and the listeners are in place, because the handler raises its
        // events as soon as it is activated.
        var holder = new SceneObject("handler", null, active: false);
        PlatformHandler handler = holder.AddComponent<PlatformHandler>();
        handler.invert = invert;
        handler.allPlatforms = listed ? [ServerConfig.Platform.Edition0] : [ServerConfig.Platform.Edition2];
        handler.trueEvent = new SceneEvent();
        // Each raise should add two entries, one from trueEvent or falseEvent and one from
        // boolEvent. Two raises make the four equal values expected below; raising the wrong one
        // of the pair would slip the opposite value in.
        handler.trueEvent.AddListener(() => results.Add(true));
        handler.falseEvent = new SceneEvent();
        handler.falseEvent.AddListener(() => results.Add(false));
        handler.boolEvent = new BoolValueEvent();
        handler.boolEvent.AddListener(results.Add);
        holder.SetActive(true);

        // at creation and at enabling
        Assert.Equal(Enumerable.Repeat(expected, 4), results);
    }

    [Fact]
    public void Configuration_rows_are_repaired_at_creation()
    {
        using var device = new Device(startPlatform: false);
        var first = new MervaneConfiguration { login = "first" };
        var second = new MervaneConfiguration { login = "second" };
        first.save(false);
        second.save(false);
        // The order is read before Run, since Run leaves a single row. The first row in the
        // store's order is the one that must survive, whichever of the two that is.
        List<MervaneConfiguration> stored = DatabaseHandler.Instance.GetAll<MervaneConfiguration>();
        device.Run();
        Assert.Equal(stored[0].id, device.Row.id);
        Assert.Equal(stored[0].id, DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single().id);

        // a single row is used as it is, even with an empty id
        device.Quit();
        // The rows are changed between two runs, so that the next Run finds them at start-up. The
        // condition also matches an empty id, which is not null; the same call further down relies
        // on this to remove the "kept" row.
        DatabaseHandler.Instance.DeleteWhere<MervaneConfiguration>(c => c.id != null);
        new MervaneConfiguration { id = "", login = "kept" }.save(false);
        device.Run();
        Assert.Equal(("", "kept"), (device.Row.id, device.Row.login));

        // none: a new one is made and saved
        device.Quit();
        DatabaseHandler.Instance.DeleteWhere<MervaneConfiguration>(c => c.id != null);
        device.Run();
        // The new row gets a generated id with a "local_" prefix, and the row in memory and the
        // stored one must share it.
        Assert.StartsWith("local_", device.Row.id, StringComparison.Ordinal);
        Assert.Equal(device.Row.id, DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single().id);
    }

    [Fact]
    public void Construction_sites_and_lots_are_the_users_sorted_by_name_and_published_whole()
    {
        using var device = new Device(startPlatform: false);
        // The culture is fixed because the expected order depends on it. In French, accents and
        // case weigh less than letters, so "écluse" comes before "Élan" and both come before
        // "zeta"; by character code they would come after it.
        DatasHandler.sortCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            string[] names = ["beta", "Élan", "alpha", "Beta", "zeta", "écluse"];
            foreach (string name in names)
            {
                // "zeta" belongs to someone else both as owner and as user, so it must be missing
                // from the list although its name would sort last. "other" and "lots", saved
                // below, must be missing too.
                new Project { name = name, ownerId = name == "zeta" ? "someone-else" : "", userId = name == "zeta" ? "someone-else" : "" }.save(false);
            }

            new Project { name = "other", userId = "someone-else", ownerId = "x" }.save(false);
            var project = new Project { name = "lots", ownerId = "someone-else" };
            project.save(false);
            foreach (string name in new[] { "Lot b", "lot A", "Lot c" })
            {
                new LocalisationGroup { projectId = project.id, name = name }.save(false);
            }

            new LocalisationGroup { projectId = "another", name = "not this one" }.save(false);
            device.Run();
            DatasHandler holder = DatasHandler.Instance!;
            // The list object is kept to show that a refresh builds a new list and swaps it in.
            // Code still going through the old one sees it unchanged, here empty, and not half
            // filled.
            List<Project> before = holder.constructionSitesCollection;
            holder.RefreshDatas();
            device.RunUntil(() => device.Raised(EventManager.CONSTRUCTION_SITE) == 1, "the project list");

            // nobody signed in: the rows of the empty user id, sorted; "beta" and "Beta" keep the store's order
            List<Project> sites = holder.constructionSitesCollection;
            Assert.NotSame(before, sites);
            // The two names compare as equal when case is ignored, so their order is read from the
            // store instead of being assumed.
            List<Project> betas = DatabaseHandler.Instance.GetAll<Project>().Where(p => p.name!.Equals("beta", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.Equal(["alpha", betas[0].name, betas[1].name, "écluse", "Élan"], sites.Select(p => p.name));
            Assert.Empty(before);

            Assert.Empty(holder.localisationGroupsCollection);
            ProjectManager.Instance!.selectedProject = project;
            holder.UpdateLocalisationGroupsCollection(true);
            // Case is ignored, so "lot A" comes first. The lot of project "another" is left out,
            // and the count below shows that refreshing lots does not raise the project event
            // again.
            Assert.Equal(["lot A", "Lot b", "Lot c"], holder.localisationGroupsCollection.Select(g => g.name));
            Assert.Equal(1, device.Raised(EventManager.CONSTRUCTION_SITE));
        }
        finally
        {
            // The culture is static and would otherwise carry over into tests that run later in
            // the same process.
            DatasHandler.sortCulture = CultureInfo.InstalledUICulture;
        }
    }

    [Fact]
    public void Language_is_saved_only_once_someone_signed_in_and_an_unknown_name_is_ignored()
    {
        using var device = new Device(startPlatform: false);
        device.Run();
        DatasHandler holder = DatasHandler.Instance!;
        // No user id is on the row yet, so the call must leave the saved language unset instead of
        // failing.
        holder.SaveLanguage(SystemLanguage.French);
        Assert.Null(holder.GetLanguage());

        // A user id on the row is enough to allow saving; no real sign-in is needed. The language
        // is stored as the enum member's name.
        device.Row.userLoggedId = "u-1";
        holder.SaveLanguage(SystemLanguage.French);
        Assert.Equal("French", DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single().language);
        Assert.Equal(SystemLanguage.French, holder.GetLanguage());

        // Enum parsing accepts digits as well as names, so "14" would pass a plain parse. It must
        // give null just like a name that does not exist.
        foreach (string unreadable in new[] { "Klingon", "14" })
        {
            device.Row.language = unreadable;
            Assert.Null(holder.GetLanguage());
        }

        Assert.Contains(device.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error while reloading old saved language ", StringComparison.Ordinal));
    }

    [Fact]
    public void Language_change_is_saved_once_someone_signed_in_and_chosen_again_at_the_next_start()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        device.World.Frames(2);
        LocalizationManager.Instance!.ChangeCurrentLanguage(SystemLanguage.English);
        Assert.True(string.IsNullOrEmpty(DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single().language));

        // The same language is chosen again after the sign-in: it must be stored now, although it
        // was already passed to the call before.
        device.SignInFromPanel("admin@demo.test", "demo-password");
        LocalizationManager.Instance.ChangeCurrentLanguage(SystemLanguage.English);
        Assert.Equal("English", DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single().language);

        // the next start reads it back: the interface and the platform messages are in English
        device.Quit();
        device.Run(withLocalization: true);
        Assert.Equal(SystemLanguage.English, LocalizationManager.Instance!.currentLanguage);
        Assert.Equal("Sign in", PlatformTexts.Localized(ServerManager.ConnectingText));

        // sign-out keeps the last user's id, so a change is still remembered
        device.Settle();
        device.Server.ForceLogout();
        LocalizationManager.Instance.ChangeCurrentLanguage(SystemLanguage.French);
        Assert.Equal("French", DatabaseHandler.Instance.GetAll<MervaneConfiguration>().Single().language);
        Assert.Equal("Connexion", PlatformTexts.Localized(ServerManager.ConnectingText));
    }

    [Fact]
    public void Instance_toggle_is_off_and_fixed_while_the_base_address_is_given_by_the_environment()
    {
        using var device = new Device();
        device.Run(withInterface: true);
        Assert.False(string.IsNullOrWhiteSpace(ServerConfig.Instance!.apiOverride));
        // The mode is Production, for which the toggle is on in the next test. Here it must be off
        // all the same, because the override decides the address whatever the mode.
        Assert.Equal(ServerConfig.ServerMode.Production, ServerConfig.Instance.serverMode);

        UIInstance instance = UIInstance.Build(device.Login!.transform.parent!);
        device.World.Frames(2);
        Assert.False(instance.uiToggle!.isOn);
        Assert.False(instance.uiToggle.interactable);
    }

    [Fact]
    public void Instance_toggle_moves_between_production_and_pre_production_and_signs_out()
    {
        using var device = new Device();
        device.Run(withInterface: true);
        ServerConfig config = ServerConfig.Instance!;
        string pre = "http://127.0.0.1:" + device.Port + "/pre/";
        // The override would hide the table, so it goes first. The table then gets two addresses
        // on the device's own port, and UpdateConfig makes them count before the sign-in.
        config.apiOverride = null;
        config.allConfig[0].allConfig.Add(new ServerConfig.Config { serverMode = ServerConfig.ServerMode.PreProduction, api = pre });
        config.allConfig[0].allConfig[0].api = device.Api;
        config.UpdateConfig();
        device.SignInFromPanel("admin@demo.test", "demo-password");

        // when it starts the toggle shows the mode without switching anything
        UIInstance instance = UIInstance.Build(device.Login!.transform.parent!);
        // Build alone leaves the toggle off; its start, within the next two frames, sets it on for
        // Production. Had that change been taken for a user's click, the user would have been
        // signed out, hence the check on userLogged.
        Assert.False(instance.uiToggle!.isOn);
        device.World.Frames(2);
        Assert.True(instance.uiToggle.isOn);
        Assert.NotNull(device.Server.userLogged);

        // No frame is run after the click, so the mode, the address and the sign-out must all be
        // done within the change itself.
        instance.uiToggle.isOn = false;
        Assert.Equal((ServerConfig.ServerMode.PreProduction, pre), (config.serverMode, ServerConfig.API));
        Assert.Null(device.Server.userLogged);
        // the old token stays in memory, unused: nobody is signed in until the next sign-in replaces it
        Assert.True(device.Login.isShown);
        Assert.Equal("", device.Row.login);

        instance.uiToggle.isOn = true;
        Assert.Equal((ServerConfig.ServerMode.Production, device.Api), (config.serverMode, ServerConfig.API));

        // an edition without a pre-production entry is left without a base address
        config.allConfig[0].allConfig.RemoveAt(1);
        // Entry 1 was the pre-production address added above. The mode still changes, but the
        // address becomes empty instead of staying on production.
        instance.uiToggle.isOn = false;
        Assert.Equal("", ServerConfig.API);
        Assert.True(device.Logged("Can't find configuration for PreProduction"));
    }

    [Fact]
    public void Quitting_closes_the_store()
    {
        using var device = new Device(startPlatform: false);
        device.Run();
        string path = DatabaseHandler.Instance.DatabasePath;
        // Where the system locks open files, the move below fails if Quit leaves the connection
        // open.
        device.Quit();

        // the file can be moved away once the connection is closed, and a new run opens a fresh one
        File.Move(path, path + ".moved");
        device.Run();
        // Reading a table from the new file shows that its structure was created again and not
        // just the file.
        Assert.Empty(DatabaseHandler.Instance.GetAll<User>());
    }
}
