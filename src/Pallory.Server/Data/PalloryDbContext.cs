/*
 * Maps ASP.NET Core Identity's tables and the server's own row types into one EF Core model, so
 * users, posts, tokens and moderation data share a database. SchemaSetup calls EnsureCreated on
 * this context to build the tables on an empty database, and reads the stored version through it.
 * Documents are read and written with plain SQL over the same tables, found by the name constants
 * here. Rules that must hold between concurrent requests are declared as keys and unique indexes,
 * so the database itself refuses the second writer.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Identity.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore;

namespace Pallory.Server.Data;

internal sealed class PalloryDbContext(DbContextOptions<PalloryDbContext> options) : IdentityDbContext<IdentityUser>(options)
{
    /// <summary>
    /// CollectionSchema and the SQL in SchemaSetup use these constants, so a rename here changes
    /// their statements too, while an existing database keeps its old table names until an upgrade
    /// step renames them.
    /// </summary>
    public const string UsersTable = "doc_users";
    public const string AccountsTable = "doc_accountsdata";
    public const string RefreshTokensTable = "refresh_tokens";
    public const string PostQuotaTable = "post_quota";
    public const string SchemaInfoTable = "schema_info";
    public const string AccountGrantsTable = "account_grants";
    public const string ReferralCreditsTable = "referral_credits";
    public const string ReportsTable = "reports";
    public const string BlocksTable = "blocks";
    public const string BansTable = "bans";
    public const string HiddenPostsTable = "hidden_posts";
    public const string UserCreatedTable = "user_created";

    public DbSet<PostRow> Posts => Set<PostRow>();
    public DbSet<AccountRow> Accounts => Set<AccountRow>();
    public DbSet<RefreshTokenRow> RefreshTokens => Set<RefreshTokenRow>();
    public DbSet<PostQuotaRow> PostQuotas => Set<PostQuotaRow>();
    public DbSet<SchemaInfoRow> SchemaInfo => Set<SchemaInfoRow>();
    public DbSet<AccountGrantRow> AccountGrants => Set<AccountGrantRow>();
    public DbSet<ReferralCreditRow> ReferralCredits => Set<ReferralCreditRow>();
    public DbSet<ReportRow> Reports => Set<ReportRow>();
    public DbSet<BlockRow> Blocks => Set<BlockRow>();
    public DbSet<BanRow> Bans => Set<BanRow>();
    public DbSet<HiddenPostRow> HiddenPosts => Set<HiddenPostRow>();
    public DbSet<UserCreatedRow> UserCreated => Set<UserCreatedRow>();

    /// <summary>
    /// EnsureCreated leaves a database that already has tables as it is, so a change made here
    /// reaches existing databases only through a new step in SchemaSetup.
    /// </summary>
    protected override void OnModelCreating(ModelBuilder builder)
    {
        // Must run first: it maps Identity's own tables, and later calls win, so the unique e-mail
        // index below overrides Identity's non-unique one.
        base.OnModelCreating(builder);

        // One account per e-mail even when two sign-ups race past Identity's own lookup.
        builder.Entity<IdentityUser>().HasIndex(u => u.NormalizedEmail).IsUnique();

        builder.Entity<PostRow>(e =>
        {
            e.ToTable(UsersTable);
            e.HasKey(p => p.Seq);
            e.Property(p => p.Seq).ValueGeneratedOnAdd();
            e.HasIndex(p => p.Id).IsUnique();
            e.HasIndex(p => p.UserId);
            e.HasIndex(p => p.DeviceId);
            // The feed: newest first, ties in insertion order.
            e.HasIndex(p => new { p.PubliShedTime, p.Seq }).IsDescending(true, false);
            // The equality column comes first and the time second, so one user's posts since a
            // given time form one stretch of the index.
            e.HasIndex(p => new { p.UserId, p.PubliShedTime });
            e.HasIndex(p => new { p.DeviceId, p.PubliShedTime });
        });

        builder.Entity<AccountRow>(e =>
        {
            e.ToTable(AccountsTable);
            e.HasKey(a => a.Seq);
            e.Property(a => a.Seq).ValueGeneratedOnAdd();
            e.HasIndex(a => a.Id).IsUnique();
            // At most one account document per user, also under concurrent adds.
            e.HasIndex(a => a.UserId).IsUnique();
            e.HasIndex(a => a.PersonalRefCode);
        });

        builder.Entity<RefreshTokenRow>(e =>
        {
            e.ToTable(RefreshTokensTable);
            e.HasKey(t => t.Seq);
            e.Property(t => t.Seq).ValueGeneratedOnAdd();
            e.HasIndex(t => t.TokenHash).IsUnique();
            e.HasIndex(t => t.UserId);
            e.HasIndex(t => t.FamilyId);
        });

        builder.Entity<PostQuotaRow>(e =>
        {
            e.ToTable(PostQuotaTable);
            e.HasKey(q => q.UserId);
        });

        // Both go with the user: deleting the Identity user deletes them in the database.
        builder.Entity<AccountGrantRow>(e =>
        {
            e.ToTable(AccountGrantsTable);
            e.HasKey(g => g.UserId);
            // UserId is both primary key and foreign key, so a user has at most one row although
            // the relation is declared with WithMany, and a row for an unknown user is refused.
            e.HasOne<IdentityUser>().WithMany().HasForeignKey(g => g.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        builder.Entity<ReferralCreditRow>(e =>
        {
            e.ToTable(ReferralCreditsTable);
            // Day is not in the key, so a user's single row holds one day's count. A credit on day
            // 20001 has to overwrite the row left from day 20000; a second insert would break the
            // key.
            e.HasKey(r => r.UserId);
            e.HasOne<IdentityUser>().WithMany().HasForeignKey(r => r.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        builder.Entity<SchemaInfoRow>(e =>
        {
            e.ToTable(SchemaInfoTable);
            e.HasKey(s => s.Id);
            // SchemaSetup writes Id 1 itself. Two servers adding that row at once therefore
            // collide on the key, which SchemaSetup catches before reading the row that won.
            e.Property(s => s.Id).ValueGeneratedNever();
        });
    
        // The moderation tables. SchemaSetup's upgrade step creates the same tables and indexes on older databases.
        builder.Entity<ReportRow>(e =>
        {
            e.ToTable(ReportsTable);
            e.HasKey(r => r.Seq);
            e.Property(r => r.Seq).ValueGeneratedOnAdd();
            // A user can report a post once; a closed report still occupies the pair. This index
            // starts with the reporter, so finding reports by post needs the next one.
            e.HasIndex(r => new { r.ReporterUserId, r.PostId }).IsUnique();
            e.HasIndex(r => r.PostId);
        });

        builder.Entity<BlockRow>(e =>
        {
            e.ToTable(BlocksTable);
            e.HasKey(b => b.Seq);
            e.Property(b => b.Seq).ValueGeneratedOnAdd();
            e.HasIndex(b => b.Id).IsUnique();
            e.HasIndex(b => new { b.BlockerUserId, b.BlockedUserId }).IsUnique();
            e.HasIndex(b => b.BlockedUserId);
        });

        builder.Entity<BanRow>(e =>
        {
            e.ToTable(BansTable);
            e.HasKey(b => b.Seq);
            e.Property(b => b.Seq).ValueGeneratedOnAdd();
            // The same text may be banned once as a user and once as a device, but a device
            // already banned under one user cannot get a second row under another.
            e.HasIndex(b => new { b.Kind, b.Value }).IsUnique();
            e.HasIndex(b => b.BannedUserId);
        });

        builder.Entity<HiddenPostRow>(e =>
        {
            e.ToTable(HiddenPostsTable);
            e.HasKey(h => h.PostId);
        });

        builder.Entity<UserCreatedRow>(e =>
        {
            e.ToTable(UserCreatedTable);
            e.HasKey(u => u.UserId);
        });
    }
}
