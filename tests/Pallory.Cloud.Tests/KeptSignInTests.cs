using Microsoft.Extensions.Logging.Testing;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud.Tests;

public sealed class KeptSignInTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pallory-kept-" + Guid.NewGuid().ToString("N"));
    private readonly FakeLogger _logger = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Saved_sign_in_reads_back_is_owner_only_and_leaves_no_temp_file()
    {
        var store = new KeptSignIn(_folder, _logger);

        Assert.True(store.Save(new KeptSignInData("refresh-1", new AuthUser("u1", "a@b.c", ""))));
        Assert.True(store.Save(new KeptSignInData("refresh-2", new AuthUser("u1", "a@b.c", ""))));

        var back = store.Load();
        Assert.NotNull(back);
        Assert.Equal("refresh-2", back.RefreshToken);
        Assert.Equal("u1", back.User.UserId);
        Assert.Equal("a@b.c", back.User.Email);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal([store.FilePath], Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("""{"refreshToken":"r"}""")]
    [InlineData("""{"refreshToken":"","user":{"userId":"u","email":"e"}}""")]
    [InlineData("""{"refreshToken":5,"user":{"userId":"u","email":"e"}}""")]
    [InlineData("""{"refreshToken":"r\ud800","user":{"userId":"u","email":"e"}}""")]
    public void A_damaged_file_means_signed_out_and_is_logged(string content)
    {
        Directory.CreateDirectory(_folder);
        var store = new KeptSignIn(_folder, _logger);
        File.WriteAllText(store.FilePath, content);

        Assert.Null(store.Load());
        Assert.Contains("damaged", _logger.AllText);
    }

    // A refresh token this long could never be sent: every request of a "kept" sign-in made of it failed, for ever.
    [Fact]
    public void A_file_far_larger_than_any_sign_in_means_signed_out_and_is_logged()
    {
        Directory.CreateDirectory(_folder);
        var store = new KeptSignIn(_folder, _logger);
        using (var file = File.Create(store.FilePath))
        {
            file.Write("{\"refreshToken\":\""u8);
            var run = new byte[1 << 20];
            Array.Fill(run, (byte)'a');
            for (var i = 0; i < 200; i++) file.Write(run);
            file.Write("\",\"user\":{\"userId\":\"u\",\"email\":\"e\"}}"u8);
        }

        Assert.Null(store.Load());
        Assert.Contains("damaged", _logger.AllText);
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_not_thrown()
    {
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var store = new KeptSignIn(_folder, _logger);

            Assert.False(store.Save(new KeptSignInData("refresh-1", new AuthUser("u1", "a@b.c", ""))));
            Assert.Contains("could not be kept", _logger.AllText);
            Assert.DoesNotContain("refresh-1", _logger.AllText);
        }
        finally
        {
            File.Delete(_folder);
        }
    }

    [Fact]
    public void A_folder_in_the_files_place_means_signed_out_and_is_logged()
    {
        var store = new KeptSignIn(_folder, _logger);
        Directory.CreateDirectory(store.FilePath);

        Assert.Null(store.Load());
        Assert.Contains("could not be read", _logger.AllText);
    }

    // What a process killed while it kept a sign-in leaves beside the file: a copy of a refresh token, never used.
    [Fact]
    public void Copies_left_by_a_save_that_was_cut_short_are_removed_when_the_sign_in_is_read()
    {
        var store = new KeptSignIn(_folder, _logger);
        Assert.True(store.Save(new KeptSignInData("refresh-1", new AuthUser("u1", "a@b.c", ""))));
        var leftover = Path.Combine(_folder, ".auth.json.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "{\"refreshToken\":\"refresh-2\",\"us");

        Assert.Equal("refresh-1", store.Load()?.RefreshToken);
        Assert.Equal([store.FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void No_file_means_signed_out_without_a_warning()
    {
        Assert.Null(new KeptSignIn(_folder, _logger).Load());
        Assert.Empty(_logger.Entries);
    }
}
