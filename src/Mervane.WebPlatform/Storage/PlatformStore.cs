using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Dataset;
using SQLite;

namespace Mervane.WebPlatform.Storage;

/// <summary>
/// The platform's own SQLite database: accounts with their password hashes, sign-in tokens
/// (stored as hashes), lots, received pictures and reports, password-reset requests.
/// One connection, every use under one lock.
/// </summary>
internal sealed class PlatformStore : IDisposable
{
    private readonly SQLiteConnection _db;
    private readonly Lock _gate = new();
    private readonly int _iterations;
    private readonly TimeProvider _clock;

    private PlatformStore(SQLiteConnection db, int passwordIterations, TimeProvider clock)
    {
        _iterations = passwordIterations;
        _clock = clock;
        _db = db;
        _db.CreateTable<AccountRow>();
        _db.CreateTable<TokenRow>();
        _db.CreateTable<LotRow>();
        _db.CreateTable<SeededSiteRow>();
        _db.CreateTable<PictureRow>();
        _db.CreateTable<ReportRow>();
        _db.CreateTable<PasswordResetRow>();
    }

    /// <summary>
    /// Opens the database (made, owner-only, when missing) after checking it; a file that is not a database or
    /// fails its check is refused with an <see cref="InvalidDataException"/> saying what to do, and left as it is.
    /// </summary>
    public static PlatformStore Open(string databasePath, int passwordIterations, TimeProvider? clock = null)
    {
        OwnerOnly.File(databasePath);
        SQLiteConnection? db = null;
        try
        {
            db = new SQLiteConnection(databasePath, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
            var check = db.ExecuteScalar<string>("PRAGMA quick_check");
            if (check != "ok")
                throw Damaged(databasePath, check, null);
            var store = new PlatformStore(db, passwordIterations, clock ?? TimeProvider.System);
            db = null;
            return store;
        }
        catch (SQLiteException e)
        {
            throw Damaged(databasePath, e.Message, e);
        }
        finally
        {
            db?.Dispose();
        }
    }

    private static InvalidDataException Damaged(string path, string what, Exception? inner) => new(
        $"La base de la plateforme {path} est illisible ou endommagée ({what}). " +
        "Mettez ce fichier de côté (ou supprimez-le) pour repartir d'une base neuve, ou choisissez un autre dossier avec --data-dir.", inner);

    public void Dispose()
    {
        lock (_gate)
            _db.Dispose();
    }

    // ---- accounts ----

    /// <summary>
    /// Makes the dataset's accounts the dataset accounts of the database: each is written with a
    /// fresh hash of its password; dataset accounts of an earlier dataset are removed. Accounts
    /// created through sign-up stay, unless a dataset account now holds their e-mail.
    /// </summary>
    public void LoadDatasetAccounts(IReadOnlyList<DatasetAccount> accounts)
    {
        var rows = accounts.Select(a =>
        {
            var (hash, salt) = PasswordHash.Create(a.Password, _iterations);
            return new AccountRow
            {
                Id = a.Id,
                Email = NormaliseEmail(a.Email),
                FirstName = a.FirstName,
                LastName = a.LastName,
                Role = a.Role,
                Verified = a.Verified,
                PasswordHash = hash,
                PasswordSalt = salt,
                Iterations = _iterations,
                FromDataset = true,
                ProjectIds = a.ProjectIds is null ? null : JsonSerializer.Serialize(a.ProjectIds),
                CreatedAt = PlatformIds.Date(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc)),
            };
        }).ToList();
        lock (_gate)
        {
            _db.RunInTransaction(() =>
            {
                _db.Execute("DELETE FROM Account WHERE FromDataset = 1");
                foreach (var row in rows)
                {
                    _db.Execute("DELETE FROM Account WHERE Email = ? AND Id <> ?", row.Email, row.Id);
                    _db.InsertOrReplace(row);
                }

                _db.Execute("DELETE FROM Token WHERE AccountId NOT IN (SELECT Id FROM Account)");
            });
        }
    }

    /// <summary>The account with this e-mail and password, or none.</summary>
    public AccountRow? CheckCredentials(string email, string password)
    {
        var account = FindAccount(email);
        if (account is null)
        {
            // same work as for a known e-mail, so that timing does not tell which e-mails exist
            PasswordHash.Create(password, _iterations);
            return null;
        }

        return PasswordHash.Verify(password, account.PasswordHash, account.PasswordSalt, account.Iterations) ? account : null;
    }

    public AccountRow? FindAccount(string email)
    {
        var normalised = NormaliseEmail(email);
        lock (_gate)
            return _db.Table<AccountRow>().FirstOrDefault(a => a.Email == normalised);
    }

    public AccountRow? AccountById(string id)
    {
        lock (_gate)
            return _db.Find<AccountRow>(id);
    }

    /// <summary>Creates a plain, not yet verified account; none when the e-mail is taken.</summary>
    public AccountRow? Register(string email, string password, string firstName, string lastName)
    {
        var (hash, salt) = PasswordHash.Create(password, _iterations);
        var row = new AccountRow
        {
            Id = PlatformIds.NewId(),
            Email = NormaliseEmail(email),
            FirstName = firstName,
            LastName = lastName,
            Role = "2",
            Verified = false,
            PasswordHash = hash,
            PasswordSalt = salt,
            Iterations = _iterations,
            FromDataset = false,
            ProjectIds = "[]",
            CreatedAt = PlatformIds.Now(),
        };
        lock (_gate)
        {
            if (_db.Table<AccountRow>().Any(a => a.Email == row.Email))
                return null;
            _db.Insert(row);
        }

        return row;
    }

    public bool SetVerified(string email, bool verified)
    {
        var normalised = NormaliseEmail(email);
        lock (_gate)
            return _db.Execute("UPDATE Account SET Verified = ? WHERE Email = ?", verified, normalised) > 0;
    }

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    // ---- tokens ----

    /// <summary>Issues a new random token for the account; only its hash is stored.</summary>
    public string IssueToken(string accountId, TimeSpan lifetime)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = _clock.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            _db.Execute("DELETE FROM Token WHERE ExpiresAtTicks < ?", now.Ticks);
            _db.Insert(new TokenRow { Hash = TokenHash(token), AccountId = accountId, ExpiresAtTicks = (now + lifetime).Ticks });
        }

        return token;
    }

    /// <summary>The account a live token was issued to, or none.</summary>
    public AccountRow? AccountOfToken(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        var hash = TokenHash(token);
        lock (_gate)
        {
            var row = _db.Find<TokenRow>(hash);
            if (row is null || row.ExpiresAtTicks < _clock.GetUtcNow().UtcTicks)
                return null;
            return _db.Find<AccountRow>(row.AccountId);
        }
    }

    public void RevokeAllTokens()
    {
        lock (_gate)
            _db.DeleteAll<TokenRow>();
    }

    private static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- lots ----

    /// <summary>Writes each site's initial lots once: later changes made through the routes are kept across runs.</summary>
    public void SeedLots(PlatformDataset dataset)
    {
        lock (_gate)
        {
            _db.RunInTransaction(() =>
            {
                foreach (var site in dataset.Sites)
                {
                    if (_db.Find<SeededSiteRow>(site.Id) is not null)
                        continue;
                    foreach (var lot in dataset.InitialLots(site.Id) ?? [])
                    {
                        _db.InsertOrReplace(new LotRow
                        {
                            Id = lot.Id,
                            ProjectId = site.Id,
                            Name = lot.Name,
                            CreatedAt = lot.CreatedAt ?? PlatformIds.Now(),
                            UpdatedAt = lot.UpdatedAt ?? PlatformIds.Now(),
                        });
                    }

                    _db.Insert(new SeededSiteRow { ProjectId = site.Id });
                }
            });
        }
    }

    /// <summary>The lots of a site in the order they were made.</summary>
    public List<LotRow> Lots(string projectId)
    {
        lock (_gate)
            return _db.Query<LotRow>("SELECT * FROM Lot WHERE ProjectId = ? ORDER BY rowid", projectId);
    }

    public LotRow? Lot(string projectId, string lotId)
    {
        lock (_gate)
            return _db.Table<LotRow>().FirstOrDefault(l => l.Id == lotId && l.ProjectId == projectId);
    }

    /// <summary>
    /// Makes a lot, unless the account already made one of this site under the same creation key (never for
    /// an empty key): that lot is answered instead, as it is now.
    /// </summary>
    public LotRow CreateLotOnce(string projectId, string name, string accountId, string creationKey)
    {
        var now = PlatformIds.Now();
        var row = new LotRow { Id = PlatformIds.NewId(), ProjectId = projectId, Name = name, CreatedAt = now, UpdatedAt = now, AccountId = accountId, CreationKey = creationKey };
        lock (_gate)
        {
            if (creationKey.Length > 0
                && _db.Table<LotRow>().FirstOrDefault(l => l.ProjectId == projectId && l.AccountId == accountId && l.CreationKey == creationKey) is { } earlier)
                return earlier;
            _db.Insert(row);
        }

        return row;
    }

    public void UpdateLot(LotRow row)
    {
        row.UpdatedAt = PlatformIds.Now();
        lock (_gate)
            _db.Update(row);
    }

    public bool DeleteLot(string projectId, string lotId)
    {
        lock (_gate)
            return _db.Execute("DELETE FROM Lot WHERE Id = ? AND ProjectId = ?", lotId, projectId) > 0;
    }

    // ---- pictures, reports, reset requests ----

    /// <summary>
    /// Stores the picture unless the account already sent one under the same upload key; answers the row
    /// kept (the earlier one when there was one).
    /// </summary>
    public PictureRow AddPictureOnce(PictureRow row)
    {
        lock (_gate)
        {
            if (FindPicture(row.AccountId, row.UploadKey) is { } earlier)
                return earlier;
            _db.Insert(row);
            return row;
        }
    }

    /// <summary>The picture the account sent under this upload key, or none (never for an empty key).</summary>
    public PictureRow? FindPicture(string accountId, string? uploadKey)
    {
        if (string.IsNullOrEmpty(uploadKey))
            return null;
        lock (_gate)
            return _db.Table<PictureRow>().FirstOrDefault(p => p.AccountId == accountId && p.UploadKey == uploadKey);
    }

    /// <summary>Stores the report unless the account already sent one under the same upload key; answers the row kept.</summary>
    public ReportRow AddReportOnce(ReportRow row)
    {
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(row.UploadKey)
                && _db.Table<ReportRow>().FirstOrDefault(r => r.AccountId == row.AccountId && r.UploadKey == row.UploadKey) is { } earlier)
                return earlier;
            _db.Insert(row);
            return row;
        }
    }

    public List<PictureRow> Pictures()
    {
        lock (_gate)
            return _db.Table<PictureRow>().OrderBy(p => p.Sequence).ToList();
    }

    public List<ReportRow> Reports()
    {
        lock (_gate)
            return _db.Table<ReportRow>().OrderBy(r => r.Sequence).ToList();
    }

    /// <summary>Whether any report of the kind was received.</summary>
    public bool HasReports(string kind)
    {
        lock (_gate)
            return _db.ExecuteScalar<int>("SELECT EXISTS(SELECT 1 FROM Report WHERE Kind = ?)", kind) == 1;
    }

    /// <summary>The reports of a kind in the order they came, without their records (<see cref="ReportRecords"/> reads them one at a time).</summary>
    public List<ReportRow> ReportsWithoutRecords(string kind)
    {
        lock (_gate)
            return _db.Query<ReportRow>(
                "SELECT Sequence, Id, Kind, ProjectId, ViewId, AccountId, Name, Contributor, PictureFileName, ModelPictureFileName, " +
                "ReportTypeId, CreatedAt, UploadKey FROM Report WHERE Kind = ? ORDER BY Sequence", kind);
    }

    /// <summary>The records text of one report; "[]" when the report is gone.</summary>
    public string ReportRecords(long sequence)
    {
        lock (_gate)
            return _db.ExecuteScalar<string>("SELECT Records FROM Report WHERE Sequence = ?", sequence) ?? "[]";
    }

    public void AddPasswordReset(string email, bool known)
    {
        lock (_gate)
            _db.Insert(new PasswordResetRow { Email = email, KnownAccount = known, At = PlatformIds.Now() });
    }

    public List<PasswordResetRow> PasswordResets()
    {
        lock (_gate)
            return _db.Table<PasswordResetRow>().OrderBy(r => r.Sequence).ToList();
    }
}

[Table("Account")]
internal sealed class AccountRow
{
    [PrimaryKey] public string Id { get; set; } = "";
    [Indexed(Unique = true)] public string Email { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string LastName { get; set; } = "";
    public string Role { get; set; } = "2";
    public bool Verified { get; set; }
    public string PasswordHash { get; set; } = "";
    public string PasswordSalt { get; set; } = "";
    public int Iterations { get; set; }
    public bool FromDataset { get; set; }

    /// <summary>JSON array of the construction sites the account sees; none: every site of the dataset.</summary>
    public string? ProjectIds { get; set; }

    public string CreatedAt { get; set; } = "";

    public bool Sees(string projectId) =>
        ProjectIds is null || (JsonSerializer.Deserialize<List<string>>(ProjectIds) ?? []).Contains(projectId);

    public bool SeesEverySite => ProjectIds is null;
}

[Table("Token")]
internal sealed class TokenRow
{
    [PrimaryKey] public string Hash { get; set; } = "";
    [Indexed] public string AccountId { get; set; } = "";
    public long ExpiresAtTicks { get; set; }
}

[Table("Lot")]
internal sealed class LotRow
{
    [PrimaryKey] public string Id { get; set; } = "";
    [Indexed] public string ProjectId { get; set; } = "";
    public string Name { get; set; } = "";
    public string CreatedAt { get; set; } = "";
    public string UpdatedAt { get; set; } = "";

    /// <summary>The account that made the lot through the route; empty for the dataset's lots.</summary>
    public string? AccountId { get; set; } = "";

    /// <summary>The client-made key of its creation ("Idempotency-Key"), empty when none was sent.</summary>
    [Indexed] public string? CreationKey { get; set; } = "";
}

[Table("SeededSite")]
internal sealed class SeededSiteRow
{
    [PrimaryKey] public string ProjectId { get; set; } = "";
}

[Table("Picture")]
internal sealed class PictureRow
{
    [PrimaryKey, AutoIncrement] public long Sequence { get; set; }
    [Indexed(Unique = true)] public string StoredName { get; set; } = "";
    public string ReceivedName { get; set; } = "";

    /// <summary>The route's kind: "annotations/pictures", "avancements/reports/pictures"...</summary>
    public string Kind { get; set; } = "";

    public string ProjectId { get; set; } = "";
    public string ViewId { get; set; } = "";
    public string AccountId { get; set; } = "";
    public long Size { get; set; }
    public string CreatedAt { get; set; } = "";

    /// <summary>The client-made key of the upload ("Idempotency-Key"), empty when none was sent.</summary>
    [Indexed] public string UploadKey { get; set; } = "";
}

[Table("Report")]
internal sealed class ReportRow
{
    [PrimaryKey, AutoIncrement] public long Sequence { get; set; }
    [Indexed(Unique = true)] public string Id { get; set; } = "";

    /// <summary>"annotations", "avancements", "reservations", "readings" or "testSites".</summary>
    public string Kind { get; set; } = "";

    public string ProjectId { get; set; } = "";
    public string ViewId { get; set; } = "";
    public string AccountId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Contributor { get; set; } = "";
    public string PictureFileName { get; set; } = "";
    public string ModelPictureFileName { get; set; } = "";
    public string ReportTypeId { get; set; } = "";

    /// <summary>The records as the JSON array text the client sent.</summary>
    public string Records { get; set; } = "[]";

    public string CreatedAt { get; set; } = "";

    /// <summary>The client-made id of the report ("Idempotency-Key"), empty when none was sent.</summary>
    [Indexed] public string UploadKey { get; set; } = "";
}

[Table("PasswordReset")]
internal sealed class PasswordResetRow
{
    [PrimaryKey, AutoIncrement] public long Sequence { get; set; }
    public string Email { get; set; } = "";
    public bool KnownAccount { get; set; }
    public string At { get; set; } = "";
}
