namespace Mervane.Desktop.Tests;

/// <summary>
/// The buildings the window tests run on, as the stand-in platform serves them: "demo", its own
/// demo site, or a dataset kept with the tests by its folder name, each with its account and view.
/// </summary>
internal static class SiteAccounts
{
    public const string Demo = "demo";

    /// <summary>The account, its password and the view to pick on <paramref name="building"/>.</summary>
    public static (string Email, string Password, string View) For(string building) =>
        building == Demo ? ("admin@demo.test", "demo-password", "Maquette complète") : ("admin@chantier.test", "Admin-2024!", "Maquette");

    /// <summary>The stand-in platform serving <paramref name="building"/>, with <paramref name="options"/> after the building's.</summary>
    public static StandInPlatform StandIn(string building, params string[] options) =>
        new(building == Demo ? options : ["--dataset", TestDatasets.Folder(building), .. options]);

    /// <summary>The sign-in road on <paramref name="building"/>'s account down to its view.</summary>
    public static Func<XdoTool, SignInRoad> Road(string building)
    {
        (string email, string password, string view) = For(building);
        return input => new SignInRoad(input, email, password, view);
    }
}
