using QuizVault.Engine.Core;
using QuizVault.Engine.Storage;
using QuizVault.Game.Rewards.Redeem;

namespace QuizVault.Game.Tests.Rewards;

/// <summary>The profile form's checks, its saved copy and the country list.</summary>
public class RedeemFormTests : GameTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qv-form-" + Guid.NewGuid().ToString("N"));
    // the data folder is process-wide and made again by whoever reads it next: point it back before deleting ours
    private readonly string _previousData = AppPaths.PersistentDataPath;

    public RedeemFormTests()
    {
        Services.Store.Backend = new MemoryPreferences();
        AppPaths.Configure(persistent: _folder);
    }

    public override void Dispose()
    {
        base.Dispose();
        AppPaths.Configure(persistent: _previousData);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData("A.b-c@x-y.example.com", true)]
    [InlineData("a..b@example.com", true)] // runs of dots are allowed between letters: the server decides
    [InlineData("ann_lee@mail.example.org", true)]
    [InlineData("a@b.com", false)] // every label before the last dot needs two characters
    [InlineData("ann@example.com.", false)]
    [InlineData("ann@example", false)]
    [InlineData("ann lee@example.com", false)]
    [InlineData("", false)]
    public void TheEmailPatternMatchesIgnoringCase(string email, bool valid) => Assert.Equal(valid, UserInfoFormDialog.IsEmail(email));

    [Theory]
    [InlineData("", "Lee", "a.b@example.com", "US", "first", "first name can not be empty.")]
    [InlineData("Ann", "", "", "", "last", "last name can not be empty.")]
    [InlineData("Ann", "Lee", "", "", "email", "email can not be empty.")]
    [InlineData("Ann", "Lee", "a@b.com", "", "email", null)]
    [InlineData("Ann", "Lee", "ann@example.com", "", "country", "country can not be empty")]
    [InlineData("Ann <b>", "Lee", "ann@example.com", "US", "first", "form_name_invalid")]
    [InlineData("Ann", "Leeeeeeeeeeeeeeeeeeeeeeeeeeeeeee", "ann@example.com", "US", "last", "form_name_invalid")]
    public void TheFirstFailingFieldStopsTheCheck(string first, string last, string email, string country, string field, string? toast)
    {
        var c = country.Length == 0 ? null : new CountryInfo { key = country, name = country };
        var failed = UserInfoFormDialog.Check(first, last, email, c);
        Assert.Equal((field, toast), failed);
    }

    [Fact]
    public void APassingFormAndControlCharactersAreCleanedFirst()
    {
        Assert.Null(UserInfoFormDialog.Check("Ann", "Lee", "ann@example.com", new CountryInfo { key = "US", name = "US" }));
        Assert.Equal("Ann", UserInfoFormDialog.Clean(" A\u0007nn\n "));
    }

    [Fact]
    public void TheSavedFormIsEncryptedOwnerOnlyAndReadBack()
    {
        var form = new UserForm { FirstName = "Ann", LastName = "Lee", NickName = "Ann Lee", Email = "ann.secret@example.com", Gender = 2, Country = "GB", Avatar = "http://127.0.0.1:1/media/avatars/2.png", Paypal = "x" };
        Assert.True(form.Save());

        string stored = File.ReadAllText(UserForm.FilePath);
        Assert.DoesNotContain("ann.secret", stored);
        Assert.DoesNotContain("Lee", stored);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(UserForm.FilePath));
        var back = UserForm.Load()!;
        Assert.Equal(("Ann", "Lee", "ann.secret@example.com", 2, "GB"), (back.FirstName, back.LastName, back.Email, back.Gender, back.Country));
        Assert.Null(back.Paypal);
        string plain = PlayerPrefsMgr.Instance.Decrypt(stored);
        Assert.Equal(["first_name", "last_name", "nick_name", "avatar", "email", "gender", "country", "paypal"],
            System.Text.Json.JsonDocument.Parse(plain).RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void APlainFormOfAnOlderBuildIsReadAndSavedAgainEncrypted()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(UserForm.FilePath, """{"first_name":"Old","last_name":"Form","nick_name":"Old Form","avatar":null,"email":"old@example.com","gender":1,"country":"US","paypal":null}""");
        Assert.Equal("Old", UserForm.Load()!.FirstName);
        Assert.DoesNotContain("old@example.com", File.ReadAllText(UserForm.FilePath));
        Assert.Equal("old@example.com", UserForm.Load()!.Email);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("{ broken json")]
    public void AnUnreadableFormStartsEmptyAndIsKeptOnDisk(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(UserForm.FilePath, content);
        Assert.Null(UserForm.Load());
        Assert.Equal(content, File.ReadAllText(UserForm.FilePath));
        Assert.Contains(Warnings, w => w.Contains("user_form.json could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCountryListSkipsBadEntriesAndTrimsCodes()
    {
        var list = CountryConfig.Parse("""[{"name":"Germany","code":" de "},{"name":"","code":"XX"},{"name":"Nowhere","code":"1234"},{"code":"FR"},42,{"name":"Japan","code":"JP"}]""");
        Assert.Equal([("Germany", "DE"), ("Japan", "JP")], list.Select(c => (c.name, c.key)));
        Assert.Empty(CountryConfig.Parse("{\"not\":\"a list\"}"));
        Assert.Empty(CountryConfig.Parse(null));
        Assert.True(CountryConfig.Instance.CountryList.Count > 200);
        Assert.All(CountryConfig.Instance.CountryList, c => Assert.Matches("^[A-Z]{2,3}$", c.key));
    }

    [Fact]
    public void FlagsFallBackToTheDefaultPicture()
    {
        var config = CountryConfig.Instance;
        var fallback = config.GetCountryIcon("");
        Assert.NotNull(fallback);
        Assert.Same(fallback, config.GetCountryIcon("ZZ"));
        Assert.NotSame(fallback, config.GetCountryIcon(" us "));
    }

    [Theory]
    [InlineData("http://127.0.0.1:41000/media/avatars/2.png", "http://127.0.0.1:52000/media/avatars/2.png")]
    [InlineData("http://127.0.0.1:52000/media/avatars/2.png", "http://127.0.0.1:52000/media/avatars/2.png")]
    [InlineData("https://pictures.example/a.png", "https://pictures.example/a.png")]
    [InlineData("not a url", null)]
    [InlineData(null, null)]
    public void ASavedAvatarFollowsTheServersCurrentPort(string? saved, string? shown)
    {
        NetSettings.GameServer = "http://127.0.0.1:52000";
        Assert.Equal(shown, UserInfoFormDialog.OnCurrentServer(saved));
    }
}
