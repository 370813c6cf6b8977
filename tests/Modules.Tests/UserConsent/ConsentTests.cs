/*
 * Pins down how the shared consent record is merged, withdrawn, validated and stored. Each test
 * gets an empty data folder from its base class, writes a starting record through Store, calls the
 * static Consent methods and compares the outcome as a plain value. Because the record lives both
 * in memory and on disk, the tests forget the held copy or load the file directly to tell the two
 * apart. Deleting the file first is how they detect whether a call writes.
 */
using Engine.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.UserConsent;

[Collection(StaticStateCollection.Name)]
public sealed class ConsentTests : StorageFolder
{
    /// <summary>
    /// Worked out on each use, because the data path follows the folder that the current test has
    /// set.
    /// </summary>
    private static string ConsentFile => StoredFile("consent");

    [Fact]
    public void A_first_run_has_no_consent_and_writes_nothing()
    {
        Assert.False(Consent.haveConsent);
        Assert.Null(Consent.consent);
        // With no record held, saving and withdrawing must neither fail nor create an empty one.
        Consent.Save();
        Consent.DisallowTracking();
        Consent.DisallowMarketingPurposes();

        Assert.False(File.Exists(ConsentFile));
    }

    /// <summary>
    /// A record compares by value, so one assertion covers the three flags and the time.
    /// </summary>
    public sealed record Flags(bool DoNotSell, bool Marketing, long Time, bool Track);

    /// <summary>Stored record (null: none), the arguments given, the record that results.</summary>
    public static TheoryData<Flags?, Flags, Flags> Merges() => new()
    {
        // Personalisation granted on a device that never accepted the terms: a record with time 0.
        { null, new(false, true, 0, false), new(false, true, 0, false) },
        { null, new(false, false, 0, false), new(false, false, 0, false) },
        // Accepting again with an older time keeps the newer terms time.
        { new(false, true, 1_700_000_100, false), new(false, false, 1_700_000_000, true), new(false, true, 1_700_000_100, true) },
        { new(false, false, 100, false), new(false, false, 200, false), new(false, false, 200, false) },
        // False flags and time 0 take nothing back.
        { new(true, true, 300, true), new(false, false, 0, false), new(true, true, 300, true) },
        { new(false, false, 0, false), new(true, true, long.MaxValue, true), new(true, true, long.MaxValue, true) },
    };

    /// <summary>
    /// Each flag is the OR of stored and given, and the time is the larger of the two. In the third
    /// row, marketing true with false stays true, tracking false with true becomes true, and
    /// 1_700_000_100 outlasts 1_700_000_000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Merges))]
    public void Giving_consent_only_raises_flags_and_moves_the_time_forward(Flags? stored, Flags given, Flags expected)
    {
        if (stored is not null) Store(stored);

        Consent.GiveConsent(given.DoNotSell, given.Marketing, given.Time, given.Track);

        Assert.Equal(expected, Read(Consent.consent));
        // The first check saw the copy in memory. After forgetting it, the next two read the file
        // directly and then through the shared property, which has to load it again.
        ForgetSharedRecords();
        Assert.Equal(expected, Read(PersistentStorage.Load<Consent>("consent")));
        Assert.Equal(expected, Read(Consent.consent));
    }

    [Fact]
    public void Giving_a_consent_that_changes_nothing_still_stores_the_record()
    {
        Store(new Flags(false, true, 500, true));
        // Reading the property brings the record into memory, which must happen before the file is
        // deleted. A file found afterwards can only come from GiveConsent.
        Assert.True(Consent.haveConsent);
        File.Delete(ConsentFile);

        Consent.GiveConsent(false, false, 0, false);

        Assert.Equal(new Flags(false, true, 500, true), Read(PersistentStorage.Load<Consent>("consent")));
    }

    [Fact]
    public void Withdrawing_clears_one_flag_and_stores_it()
    {
        Store(new Flags(true, true, 500, true));

        Consent.DisallowTracking();
        Assert.Equal(new Flags(true, true, 500, false), Read(PersistentStorage.Load<Consent>("consent")));

        Consent.DisallowMarketingPurposes();
        Assert.Equal(new Flags(true, false, 500, false), Read(PersistentStorage.Load<Consent>("consent")));
    }

    [Fact]
    public void Withdrawing_what_is_already_withdrawn_writes_nothing()
    {
        Store(new Flags(false, false, 500, false));
        Assert.True(Consent.haveConsent);
        // With the record held in memory and its file gone, any write by the two calls below would
        // show as a new file.
        File.Delete(ConsentFile);

        Consent.DisallowTracking();
        Consent.DisallowMarketingPurposes();

        Assert.False(File.Exists(ConsentFile));
        Assert.Equal(new Flags(false, false, 500, false), Read(Consent.consent));
    }

    [Fact]
    public void Personalisation_withdrawn_and_granted_again_ends_granted()
    {
        Store(new Flags(false, true, 500, false));

        Consent.DisallowMarketingPurposes();
        // Marketing is the only true argument; time 0 leaves the stored 500 alone.
        Consent.GiveConsent(false, true, 0, false);

        ForgetSharedRecords();
        Assert.True(Consent.consent?.useForMarketingPurposes);
    }

    /// <summary>
    /// Equal times count as valid, and one second less does not: 1_699_999_999 against
    /// 1_700_000_000 fails.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_000, 1_700_000_000, true)]
    [InlineData(1_699_999_999, 1_700_000_000, false)]
    [InlineData(1_700_000_001, 1_700_000_000, true)]
    [InlineData(0, 1, false)]
    public void The_stored_consent_is_valid_when_it_is_not_older_than_the_terms(long accepted, long released, bool valid)
    {
        Store(new Flags(false, false, accepted, false));

        Assert.Equal(valid, Consent.IsValidFor(released));
    }

    [Fact]
    public void Without_a_record_the_consent_is_not_valid_and_that_is_logged()
    {
        using var capture = LogCapture.Start();

        // Even a release time of 0, which no stored time of 0 or more could fall short of, is
        // refused when there is no record.
        Assert.False(Consent.IsValidFor(0));
        Assert.True(capture.Contains("Consent not yet given"));
    }

    [Fact]
    public void An_unreadable_consent_file_means_no_consent()
    {
        // Nothing has been saved in this test, so the folder may not exist yet, and WriteAllText
        // does not create it.
        Directory.CreateDirectory(PersistentStorage.dataPath);
        // The JSON breaks off after the first field, so it cannot be parsed.
        File.WriteAllText(ConsentFile, "{\"format\":1,");

        Assert.False(Consent.haveConsent);
    }

    [Fact]
    public void Loading_takes_the_stored_record_but_keeps_the_held_one_when_nothing_is_stored()
    {
        var held = new Consent { tosReleaseTime = 9 };
        Consent.consent = held;

        Consent.Load();
        // An empty store must not wipe the held record: Load leaves the very same object in place.
        Assert.Same(held, Consent.consent);
        Assert.False(File.Exists(ConsentFile), "setting the shared record does not store it");

        PersistentStorage.Save(new Consent { tosReleaseTime = 10 }, "consent");
        Consent.Load();
        Assert.Equal(10, Consent.consent?.tosReleaseTime);
    }

    /// <summary>
    /// Saves under the name that Consent reads and then forgets the held record, so the next access
    /// has to come from the file.
    /// </summary>
    private static void Store(Flags flags)
    {
        PersistentStorage.Save(new Consent
        {
            doNotSellData = flags.DoNotSell,
            useForMarketingPurposes = flags.Marketing,
            tosReleaseTime = flags.Time,
            trackAcrossApps = flags.Track,
        }, "consent");
        ForgetSharedRecords();
    }

    /// <summary>
    /// Null stays null, which keeps a missing record distinct from one whose flags are all false.
    /// </summary>
    private static Flags? Read(Consent? consent) =>
        consent is null ? null : new(consent.doNotSellData, consent.useForMarketingPurposes, consent.tosReleaseTime, consent.trackAcrossApps);
}
