/*
 * Checks the committed sound files through the engine's own loader, by booting a driver on the
 * repository's content folder, which RepoContent finds. One theory loads each folder, keys its
 * clips by lower-case name and gathers everything wrong into a list before failing. The other
 * reads the samples of the looping clips and compares the step at the wrap with the steps near it,
 * using Rms to rule out silent ends. Nothing is written, so the tests can share the folder.
 */
using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>
/// The game's committed sound files: every name the houses and the interface ask for is there in
/// the folder the game looks in, loads, decodes to real sound, and the loops wrap without a click.
/// </summary>
public sealed class GameSoundsTests
{
    /// <summary>
    /// The same list is checked against both language folders, so a name added here needs a file in
    /// each of them.
    /// </summary>
    static readonly string[] Voices =
    [
        "cr_1", "cr_2", "cr_3", "grumbo_1", "grumbo_2", "grumbo_3", "loppa_1", "loppa_2", "loppa_3",
        "owl_1", "owl_2", "owl_3", "murko_1", "murko_2", "murko_3", "tobo_1", "tobo_2", "tobo_3",
        "rabbit_1", "rabbit_2", "rabbit_3", "roo_1", "roo_2", "roo_3", "fribo_1", "fribo_2", "fribo_3",
        "add1", "add2", "add3", "add4", "add5", "add6", "add7", "add8", "add9", "add10", "add11",
        "add12", "add13", "add14", "add15", "add16", "add17", "game_with_gorhok1", "game_with_gorhok2", "fribo_4",
    ];

    /// <summary>
    /// The names are lookup keys and must match the files letter for letter apart from case.
    /// Correcting a spelling such as backgroung only here would report that sound as missing.
    /// </summary>
    static readonly string[] Effects =
    [
        "buttons", "choose", "chr_backgroung", "chr_fight", "chr_fly_train", "chr_take_animal_0",
        "chr_take_animal_1", "chr_turn_off_light", "gr_backgroung", "gr_balloon", "gr_go_bed", "gr_hvost",
        "gr_turn_off_light", "loppa_go_bed", "loppa_swings_loop", "loppa_take_object_Chair",
        "loppa_take_object_Frame", "loppa_turn_off_light", "krolik_go_bed", "krolik_hands",
        "krolik_take_object", "krolik_tic_tak_backgroung_loop", "krolik_turn_off_light", "owl_background",
        "owl_firewood_01", "owl_firewood_02", "owl_go_bed", "owl_take_book", "pig_close_door", "pig_go_bed",
        "pig_tap_balloon", "pig_tic_tak_backgroung", "pig_turn_off_light", "tobo_bees_backgroung",
        "tobo_go_bed", "tobo_honey", "tobo_tap_bee", "tobo_turn_off_light", "ru_jump", "ru_light_off",
        "ru_show_stars", "start", "friba_burst_balloon_01", "friba_burst_balloon_02", "friba_flowers",
        "friba_go_bed", "friba_turn_off_light",
    ];

    /// <summary>
    /// Each row is one test case, so a failure names its folder. The music loop is added here
    /// because the effects list does not hold it.
    /// </summary>
    public static TheoryData<string, string[]> Folders => new()
    {
        { "Sounds/MultiLanguage/English", Voices },
        { "Sounds/MultiLanguage/Russian", Voices },
        { "Sounds/NonLanguage", [.. Effects, "music_loop"] },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Every_name_of_a_folder_is_found_by_its_lower_case_name_and_holds_sound(string folder, string[] names)
    {
        // Guards the list itself: a name entered twice would check one file twice and could hide
        // that another was left out.
        Assert.Equal(names.Length, names.Distinct().Count());
        using var d = new TestDriver(RepoContent()).Boot();

        // The game reads a whole folder and keys the clips by lower-case name, so two files that
        // differ only by case would hide one another.
        var clips = Resources.LoadAll<AudioClip>(folder);
        // Faults are collected as text instead of asserted one by one, so a single run reports all
        // the bad files in a folder.
        var problems = clips.GroupBy(c => c.Name.ToLowerInvariant()).Where(g => g.Count() > 1)
            .Select(g => $"{string.Join(", ", g.Select(c => c.Name))}: differ only by case").ToList();
        // ToDictionary throws on a repeated key, so clips are grouped first and one of each group
        // is kept. The clash is already in the list, and the other checks can go on.
        var byName = clips.GroupBy(c => c.Name.ToLowerInvariant()).ToDictionary(g => g.Key, g => g.First());

        foreach (var name in names)
        {
            if (!byName.TryGetValue(name.ToLowerInvariant(), out var clip))
            {
                problems.Add($"{name}: missing");
                continue;
            }
            // The folder load above and this load by path are separate routes to a clip, and both
            // must find it.
            if (Resources.Load<AudioClip>(folder + "/" + name) is null) problems.Add($"{name}: not found by its path");
            if (clip.Frequency is not (22050 or 44100)) problems.Add($"{name}: {clip.Frequency} Hz");
            if (clip.Length < 0.1f) problems.Add($"{name}: {clip.Length} s long");
            // The peak is the largest absolute sample over all channels.
            float peak = clip.GetData().Max(MathF.Abs);
            // Quiet content, but not silence, and never at full scale.
            if (peak is < 0.1f or > 0.97f) problems.Add($"{name}: peak {peak}");
        }

        // Assert.Empty prints the items it finds, so the failure message lists the problems.
        Assert.Empty(problems);
        Assert.Empty(d.ErrorsBesidesHooks());
    }

    [Theory]
    [InlineData("music_loop", 60f)]
    [InlineData("chr_backgroung", 1f)]
    [InlineData("gr_backgroung", 1f)]
    [InlineData("loppa_swings_loop", 1f)]
    [InlineData("krolik_tic_tak_backgroung_loop", 1f)]
    [InlineData("owl_background", 1f)]
    [InlineData("pig_tic_tak_backgroung", 1f)]
    [InlineData("tobo_bees_backgroung", 1f)]
    public void A_loop_is_long_enough_and_its_last_sample_flows_into_its_first(string name, float minSeconds)
    {
        using var d = new TestDriver(RepoContent()).Boot();
        var clip = Resources.Load<AudioClip>("Sounds/NonLanguage/" + name);

        Assert.NotNull(clip);
        Assert.True(clip.Length >= minSeconds, $"{name} is {clip.Length} s long");
        var data = clip.GetData();
        // A fiftieth of the rate is 20 ms: 441 frames at 22050 Hz, 882 at 44100 Hz.
        int channels = clip.Channels, frames = clip.Samples, window = clip.Frequency / 50;
        // Each channel is judged alone, since a click in one could be missed if the channels were
        // averaged.
        for (int c = 0; c < channels; c++)
        {
            // Samples are interleaved, so a frame's value for this channel lies at frame ×
            // channels + c. In stereo, frame 3 of channel 1 is index 7.
            float At(int frame) => data[frame * channels + c];
            // A click is a step at the wrap far bigger than the steps in the 20 ms either side.
            float around = 0f;
            for (int i = 0; i < window; i++)
            {
                around = MathF.Max(around, MathF.Abs(At(i + 1) - At(i)));
                // Mirrors the line above from the end of the clip, starting with the step between
                // the last two frames.
                around = MathF.Max(around, MathF.Abs(At(frames - 1 - i) - At(frames - 2 - i)));
            }
            float wrap = MathF.Abs(At(0) - At(frames - 1));
            // The step may be twice the largest one nearby: 0.02 where that is 0.01. The floor of
            // 0.003 keeps very quiet ends, where the nearby steps are close to zero, from failing
            // on a step too small to matter.
            Assert.True(wrap <= MathF.Max(2f * around, 0.003f), $"{name} channel {c}: step {wrap} at the wrap, {around} around it");
            // Nor does a loop fade to silence at its ends.
            Assert.True(Rms(data, channels, c, 0, window * 10) > 0.001f, $"{name} channel {c} is silent at the start");
            // Ten windows are 200 ms, so this covers the last fifth of a second.
            Assert.True(Rms(data, channels, c, frames - window * 10, window * 10) > 0.001f, $"{name} channel {c} is silent at the end");
        }
    }

    /// <summary>
    /// Takes the root of the mean square of one channel, with from and count given in frames, not
    /// samples. The range must lie inside the clip and count must be above zero. The sum is a
    /// double, so thousands of small squares do not lose precision.
    /// </summary>
    static float Rms(float[] data, int channels, int channel, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += data[i * channels + channel] * (double)data[i * channels + channel];
        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Walks up from the test program's folder, so it works at any build output depth. A content
    /// folder without the sounds is passed over and the search goes on upwards.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Resources", "Sounds", "NonLanguage"))) return c;
        }
        // Throws instead of returning null, so a misplaced run reports the missing folder and not
        // a list of missing sounds.
        throw new InvalidOperationException("the repository's content folder with its sounds was not found above the test program");
    }
}
