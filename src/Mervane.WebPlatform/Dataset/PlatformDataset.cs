using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mervane.WebPlatform.Dataset;

/// <summary>One test account of a dataset; the clear password is only held until it is hashed.</summary>
internal sealed record DatasetAccount(
    string Id,
    string Email,
    string Password,
    string FirstName,
    string LastName,
    string Role,
    bool Verified,
    IReadOnlyList<string>? ProjectIds);

/// <summary>A lot of a dataset's initial lot list; the dates are those of the file, none when it gives none.</summary>
internal sealed record DatasetLot(string Id, string Name, string? CreatedAt, string? UpdatedAt);

/// <summary>Where a filter hangs: its construction site and its view.</summary>
internal sealed record FilterPlace(string ProjectId, string ViewId);

/// <summary>A construction site of the dataset with the ids of its views and their filters.</summary>
internal sealed class DatasetSite(string id, JsonNode json)
{
    public string Id { get; } = id;
    public JsonNode Json { get; } = json;
    public Dictionary<string, HashSet<string>> FiltersByView { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// An answer body of the dataset: bytes held in memory, or a file read when the answer is sent (filter trees
/// and model files can weigh hundreds of megabytes: a dataset folder serves them from disk).
/// </summary>
internal sealed class DatasetBody
{
    private DatasetBody(byte[]? bytes, string? path, long length)
    {
        Bytes = bytes;
        Path = path;
        Length = length;
    }

    public byte[]? Bytes { get; }

    public string? Path { get; }

    /// <summary>The size of the body; for a file, its size when the platform started.</summary>
    public long Length { get; }

    public static DatasetBody Of(byte[] bytes) => new(bytes, null, bytes.Length);

    public static DatasetBody OfFile(string path) => new(null, path, new FileInfo(path).Length);

    public Stream Open() => Bytes is not null
        ? new MemoryStream(Bytes, false)
        : new FileStream(Path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);

    /// <summary>The bytes from <paramref name="start"/> to <paramref name="end"/> (excluded).</summary>
    public byte[] Slice(long start, long end)
    {
        if (Bytes is not null)
            return Bytes.AsSpan((int)start, (int)(end - start)).ToArray();
        using var file = new FileStream(Path!, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        var slice = new byte[end - start];
        file.Seek(start, SeekOrigin.Begin);
        file.ReadExactly(slice);
        return slice;
    }
}

/// <summary>
/// A dataset: raw platform answers keyed as the dataset folder names them ("projects.json",
/// "filters/&lt;id&gt;.json", "files/&lt;id&gt;.glb"...), plus the indexes the routes need to check ids
/// and find element properties. Filter trees and model files of a folder stay on disk.
/// </summary>
internal sealed class PlatformDataset
{
    private static readonly string[] ModelExtensions = ["glb", "gltf", "obj", "mtl"];

    private readonly Dictionary<string, byte[]> _filterTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DatasetBody> _filterTrees = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DatasetBody> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<DatasetLot>> _lots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _prices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FilterPlace> _filterPlaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string FilterId, long Start, long End)> _elements = new(StringComparer.Ordinal);
    private readonly List<DatasetSite> _sites = [];

    /// <summary>
    /// Reads a dataset from its entries (relative path with '/' separators, bytes), and from entries kept on
    /// disk (relative path, file path) for the filter trees and model files.
    /// </summary>
    public PlatformDataset(string description, IReadOnlyList<DatasetAccount> accounts, IReadOnlyDictionary<string, byte[]> entries,
        IReadOnlyDictionary<string, string>? fileEntries = null)
    {
        Description = description;
        Accounts = accounts;
        if (!entries.TryGetValue("projects.json", out var projects))
            throw new InvalidDataException("Le jeu de données n'a pas de projects.json.");
        ProjectsJson = projects;
        ReadSites(projects);

        foreach (var (path, bytes) in entries)
            Add(path, DatasetBody.Of(bytes));
        foreach (var (path, file) in fileEntries ?? new Dictionary<string, string>())
            Add(path, DatasetBody.OfFile(file));

        foreach (var (filterId, tree) in _filterTrees)
            IndexElements(filterId, tree);
    }

    private void Add(string path, DatasetBody body)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
            return;
        var folder = path[..slash];
        var name = path[(slash + 1)..];
        if (!PlatformIds.IsPlainFileName(name))
            return;
        var dot = name.LastIndexOf('.');
        var stem = dot < 0 ? name : name[..dot];
        var extension = dot < 0 ? "" : name[(dot + 1)..].ToLowerInvariant();
        if (folder == "icons")
        {
            if (body.Bytes is not null)
                _icons[name] = body.Bytes;
            return;
        }

        // answers keyed by a record id: the file name is that id and the answer's extension
        if (!PlatformIds.IsPlainId(stem))
            return;
        switch (folder, extension)
        {
            case ("filters", "json"):
                _filterTrees[stem] = body;
                break;
            case ("files", _) when ModelExtensions.Contains(extension):
                _files[stem + "." + extension] = body;
                break;
            case ("filterTypes", "json") when body.Bytes is not null:
                _filterTypes[stem] = body.Bytes;
                break;
            case ("lots", "json") when body.Bytes is not null:
                _lots[stem] = ReadLots(body.Bytes, "lots/" + name);
                break;
            case ("prices", "txt") when body.Bytes is not null:
                _prices[stem] = body.Bytes;
                break;
        }
    }

    /// <summary>Where the dataset comes from, for the start banner.</summary>
    public string Description { get; }

    public IReadOnlyList<DatasetAccount> Accounts { get; }

    /// <summary>The exact answer body of the construction-site list.</summary>
    public byte[] ProjectsJson { get; }

    public IReadOnlyList<DatasetSite> Sites => _sites;

    public DatasetSite? Site(string projectId) => _sites.Find(s => s.Id == projectId);

    public FilterPlace? PlaceOf(string filterId) => _filterPlaces.GetValueOrDefault(filterId);

    public byte[]? FilterTypes(string projectId) => _filterTypes.GetValueOrDefault(projectId);

    public DatasetBody? FilterTree(string filterId) => _filterTrees.GetValueOrDefault(filterId);

    /// <summary>The model or material file of a filter; <paramref name="extension"/> is glb, gltf, obj or mtl.</summary>
    public DatasetBody? File(string filterId, string extension) => _files.GetValueOrDefault(filterId + "." + extension);

    /// <summary>The lots the site starts with (those of its lots file with a valid id), none when it has no file.</summary>
    public IReadOnlyList<DatasetLot>? InitialLots(string projectId) => _lots.GetValueOrDefault(projectId);

    public byte[]? Prices(string projectId) => _prices.GetValueOrDefault(projectId);

    public byte[]? Icon(string fileName) => _icons.GetValueOrDefault(fileName);

    /// <summary>The element's filter and the JSON text of its properties array (read from its tree when asked).</summary>
    public (string FilterId, string Properties)? Element(string elementId)
    {
        if (!_elements.TryGetValue(elementId, out var element))
            return null;
        var properties = element.End > element.Start
            ? Encoding.UTF8.GetString(_filterTrees[element.FilterId].Slice(element.Start, element.End))
            : "[]";
        return (element.FilterId, properties);
    }

    public static bool IsModelExtension(string? extension) => extension is not null && ModelExtensions.Contains(extension);

    /// <summary>Reads a dataset folder in the platform-dataset layout.</summary>
    public static PlatformDataset FromFolder(string directory)
    {
        var root = Path.GetFullPath(directory);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"Dossier de jeu de données introuvable : {root}");

        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var onDisk = new Dictionary<string, string>(StringComparer.Ordinal);
        var projects = Path.Combine(root, "projects.json");
        if (System.IO.File.Exists(projects))
            entries["projects.json"] = System.IO.File.ReadAllBytes(projects);
        foreach (var folder in new[] { "filterTypes", "filters", "files", "lots", "prices", "icons" })
        {
            var path = Path.Combine(root, folder);
            if (!Directory.Exists(path))
                continue;
            foreach (var file in Directory.EnumerateFiles(path))
            {
                // trees and model files are served from disk, as they are sent: never held whole
                if (folder is "filters" or "files")
                    onDisk[folder + "/" + Path.GetFileName(file)] = file;
                else
                    entries[folder + "/" + Path.GetFileName(file)] = System.IO.File.ReadAllBytes(file);
            }
        }

        var accountsPath = Path.Combine(root, "accounts.json");
        if (!System.IO.File.Exists(accountsPath))
            throw new InvalidDataException($"Le jeu de données {root} n'a pas de accounts.json : personne ne pourrait se connecter.");
        var accounts = ReadAccounts(System.IO.File.ReadAllBytes(accountsPath));
        return new PlatformDataset(root, accounts, entries, onDisk);
    }

    /// <summary>
    /// Reads accounts.json: an array of accounts with their test passwords. A member of the wrong type (a number
    /// where a text is expected...) or named twice is refused with the account and member it concerns.
    /// </summary>
    public static IReadOnlyList<DatasetAccount> ReadAccounts(byte[] json)
    {
        if (Parse(json, "accounts.json") is not JsonArray array)
            throw new InvalidDataException("accounts.json doit être un tableau de comptes.");
        var accounts = new List<DatasetAccount>();
        for (var index = 0; index < array.Count; index++)
        {
            if (array[index] is not JsonObject account)
                throw new InvalidDataException($"accounts.json : le compte n°{index + 1} doit être un objet.");
            string? Member(string name) => AccountText(account, name, index);
            var email = Member("email");
            var password = Member("password");
            if (string.IsNullOrWhiteSpace(email) || string.IsNullOrEmpty(password))
                throw new InvalidDataException($"accounts.json : le compte n°{index + 1} doit avoir un e-mail et un mot de passe.");
            var id = Member("id");
            if (string.IsNullOrEmpty(id))
                id = PlatformIds.NameUuid("account:" + email.Trim().ToLowerInvariant());
            else if (!PlatformIds.IsPlainId(id))
                throw new InvalidDataException($"accounts.json : id de compte invalide « {id} ».");
            List<string>? projectIds = null;
            switch (account["projectIds"])
            {
                case null:
                    break;
                case JsonArray ids when ids.All(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String):
                    projectIds = ids.Select(n => n!.GetValue<string>()).Where(t => t.Length > 0).ToList();
                    break;
                default:
                    throw WrongType(index, "projectIds", "un tableau de textes");
            }

            var verified = account["verified"] switch
            {
                null => true,
                JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
                _ => throw WrongType(index, "verified", "true ou false"),
            };
            accounts.Add(new DatasetAccount(id, email.Trim(), password, Member("firstName") ?? "", Member("lastName") ?? "",
                Member("role") ?? "2", verified, projectIds));
        }

        // the platform knows an account by its e-mail whatever its case: a second account of the same e-mail would
        // silently take the first one's place
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var index = 0; index < accounts.Count; index++)
        {
            var key = accounts[index].Email.ToLowerInvariant();
            if (seen.TryGetValue(key, out var first))
                throw new InvalidDataException(
                    $"accounts.json : les comptes n°{first + 1} ({accounts[first].Email}) et n°{index + 1} ({accounts[index].Email}) ont la même adresse e-mail " +
                    "(la casse ne compte pas) : gardez-en un seul.");
            seen[key] = index;
        }

        return accounts;
    }

    /// <summary>
    /// Reads a lots file: an array of lots, each an object whose id, name and dates are texts (dates may be null
    /// or absent). A lot whose id is not a plain id is left out, as the platform would not serve it.
    /// </summary>
    public static IReadOnlyList<DatasetLot> ReadLots(byte[] json, string file)
    {
        if (Parse(json, file) is not JsonArray array)
            throw new InvalidDataException(file + " doit être un tableau de lots.");
        var lots = new List<DatasetLot>();
        for (var index = 0; index < array.Count; index++)
        {
            if (array[index] is not JsonObject lot)
                throw new InvalidDataException($"{file} : le lot n°{index + 1} doit être un objet.");
            string? Member(string name) => lot[name] switch
            {
                null => null,
                JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
                _ => throw new InvalidDataException($"{file} : le champ « {name} » du lot n°{index + 1} doit être un texte."),
            };
            var id = Member("id");
            var name = Member("name");
            var created = Member("createdAt");
            var updated = Member("updatedAt");
            if (PlatformIds.IsPlainId(id))
                lots.Add(new DatasetLot(id!, name ?? "", created, updated));
        }

        return lots;
    }

    // A text member of an account: none when absent or null, refused when of another type.
    private static string? AccountText(JsonObject account, string name, int index) => account[name] switch
    {
        null => null,
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        _ => throw WrongType(index, name, "un texte"),
    };

    private static InvalidDataException WrongType(int index, string member, string expected) =>
        new($"accounts.json : le champ « {member} » du compte n°{index + 1} doit être {expected}.");

    private void ReadSites(byte[] projects)
    {
        if (Parse(projects, "projects.json") is not JsonArray array)
            throw new InvalidDataException("projects.json doit être un tableau de chantiers.");
        foreach (var item in array)
        {
            if (item is not JsonObject project || Text(project, "id") is not { } projectId || !PlatformIds.IsPlainId(projectId))
                throw new InvalidDataException("projects.json : chaque chantier doit être un objet avec un id fait de lettres, chiffres et '-'.");
            var site = new DatasetSite(projectId, project);
            foreach (var viewNode in project["views"] as JsonArray ?? [])
            {
                if (viewNode is not JsonObject view || Text(view, "id") is not { } viewId || !PlatformIds.IsPlainId(viewId))
                    throw new InvalidDataException($"projects.json : une vue du chantier {projectId} n'a pas d'id valide.");
                var filters = new HashSet<string>(StringComparer.Ordinal);
                foreach (var filterNode in view["filters"] as JsonArray ?? [])
                {
                    if (filterNode is not JsonObject filter || Text(filter, "id") is not { } filterId || !PlatformIds.IsPlainId(filterId))
                        throw new InvalidDataException($"projects.json : un filtre de la vue {viewId} n'a pas d'id valide.");
                    filters.Add(filterId);
                    _filterPlaces[filterId] = new FilterPlace(projectId, viewId);
                }

                site.FiltersByView[viewId] = filters;
            }

            _sites.Add(site);
        }
    }

    // Where each element's properties array lies in its tree, found in one forward pass over the tree (never
    // held whole): the elements under sites, buildings, storeys and elements, as the tree nests them.
    private void IndexElements(string filterId, DatasetBody tree)
    {
        try
        {
            using var stream = tree.Open();
            foreach (var (id, start, end) in TreeIndex.Elements(stream))
                _elements[id] = (filterId, start, end);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"filters/{filterId}.json n'est pas du JSON valide : " + e.Message, e);
        }
    }

    // A dataset file's JSON; one that does not read, or names a member twice, is refused with the file's name.
    private static JsonNode? Parse(byte[] json, string file)
    {
        try
        {
            return JsonNode.Parse(json, null, Routes.Answers.StrictJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(file + " n'est pas du JSON valide (ou répète un membre) : " + e.Message, e);
        }
    }

    private static string? Text(JsonNode node, string member) =>
        node[member] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>Entries of a dataset built in memory, as UTF-8 JSON text.</summary>
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
