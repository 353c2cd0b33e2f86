/*
 * Holds the music as plain data: Music lists the songs, and each song joins a scale, a dictionary
 * of chord sections, a form string and an array of parts. A letter in the form, such as the B in
 * AABA, is a key of that dictionary, and its value is an eight-bar array of chord degrees. Songs
 * in the same mode share those arrays, so changing one chord alters several tracks. All forms open
 * and close with A, and the A arrays start and end on 0, so a piece begins and ends on its tonic.
 */
namespace Railspin.SoundTool;

/// <summary>
/// The game's music, one score per track: three general tracks that fit every island and two per
/// island, each in its island's mood (forest woodwinds and pizzicato, desert plucked strings and
/// hand drums, ruins marimba and low strings, snow celesta, bells and soft pads).
/// </summary>
internal static class Scores
{
    // Chords as scale degrees, one per bar: 0 the tonic, 3 the subdominant, 4 the dominant, 5 the sixth.
    private static readonly int[] MajorA = { 0, 4, 5, 3, 0, 3, 4, 0 };
    /// <summary>
    /// Starts away from the tonic and ends on 4, the dominant, which leads back to the 0 that opens
    /// A. The forms below always follow B with A, so keep that ending when changing the bars.
    /// </summary>
    private static readonly int[] MajorB = { 3, 0, 1, 4, 5, 3, 1, 4 };
    /// <summary>
    /// Also ends on 4 to lead into A, which comes next in AABACA.
    /// </summary>
    private static readonly int[] MajorC = { 5, 3, 0, 4, 5, 1, 3, 4 };
    /// <summary>
    /// Degrees count from 0, so 0, 5, 2, 6 are the chords on the first, sixth, third and seventh
    /// steps of the scale.
    /// </summary>
    private static readonly int[] MinorA = { 0, 5, 2, 6, 0, 3, 4, 0 };
    /// <summary>
    /// Holds the dominant for two bars before A returns to 0.
    /// </summary>
    private static readonly int[] MinorB = { 5, 6, 2, 0, 3, 5, 4, 4 };
    /// <summary>
    /// Leans on 0 and 3 because the raised sixth of the Dorian scale makes the chord on 3 major,
    /// which sets the mode apart from plain minor.
    /// </summary>
    private static readonly int[] DorianA = { 0, 3, 0, 3, 6, 3, 0, 0 };
    private static readonly int[] DorianB = { 2, 6, 3, 0, 5, 6, 4, 4 };
    /// <summary>
    /// Settles on 0 for two bars instead of ending on the dominant, so the A after it continues
    /// from the tonic.
    /// </summary>
    private static readonly int[] DorianC = { 3, 0, 6, 2, 3, 6, 0, 0 };

    /// <summary>
    /// Builds a new dictionary on each call, but the arrays in it are the shared static ones.
    /// </summary>
    private static Dictionary<char, int[]> Major() => new() { ['A'] = MajorA, ['B'] = MajorB, ['C'] = MajorC };

    /// <summary>
    /// C is the same array as in Major, so an edit to MajorC reaches both dictionaries. The degrees
    /// carry no pitch of their own.
    /// </summary>
    private static Dictionary<char, int[]> Minor() => new() { ['A'] = MinorA, ['B'] = MinorB, ['C'] = MajorC };

    private static Dictionary<char, int[]> Dorian() => new() { ['A'] = DorianA, ['B'] = DorianB, ['C'] = DorianC };

    /// <summary>
    /// Must stay below the chord arrays: static field initializers run in textual order, so placed
    /// above them the dictionaries would be filled with nulls. In each entry the scale and the
    /// dictionary belong to the same mode, and the second argument repeats the middle of the name.
    /// The third argument of a Part is distinct within its song and fixed by role: 0 Melody, 1
    /// Counter, 2 Arp or OomPah, 3 Bass, 4 Pad. Only Pad parts pass a seventh value.
    /// </summary>
    public static readonly Song[] Music =
    {
        new("music-general-1", "general", 101, 100, 4, 60, Scales.Major, false, Major(), "AABA", new[]
        {
            new Part(Role.Melody, 0, 0, 96, 60, 0),
            new Part(Role.Counter, 73, 1, 80, 80, 0),
            new Part(Role.Arp, 25, 2, 78, 44, -1),
            new Part(Role.Bass, 32, 3, 92, 64, -2),
            new Part(Role.Pad, 48, 4, 58, 64, -1, 70),
        }, "shaker"),
        new("music-general-2", "general", 202, 108, 3, 53, Scales.Major, false, Major(), "AABABA", new[]
        {
            new Part(Role.Melody, 71, 0, 96, 58, 1),
            new Part(Role.Counter, 11, 1, 76, 84, 1),
            new Part(Role.OomPah, 46, 2, 84, 48, 0),
            new Part(Role.Pad, 49, 4, 56, 64, 0, 70),
        }, "none"),
        new("music-general-3", "general", 303, 108, 4, 62, Scales.Major, false, Major(), "AABACA", new[]
        {
            new Part(Role.Melody, 0, 0, 92, 56, 0),
            new Part(Role.Counter, 73, 1, 78, 82, 0),
            new Part(Role.Arp, 46, 2, 82, 46, -1),
            new Part(Role.Bass, 32, 3, 90, 64, -2),
            new Part(Role.Pad, 48, 4, 50, 64, -1, 70),
        }, "wood"),
        new("music-forest-1", "forest", 404, 96, 4, 55, Scales.Major, false, Major(), "AABA", new[]
        {
            new Part(Role.Melody, 73, 0, 100, 58, 1),
            new Part(Role.Counter, 68, 1, 80, 80, 1),
            new Part(Role.OomPah, 45, 2, 90, 44, 0),
            new Part(Role.Bass, 70, 3, 84, 70, -1),
        }, "none"),
        new("music-forest-2", "forest", 505, 112, 3, 62, Scales.Major, false, Major(), "AABABA", new[]
        {
            new Part(Role.Melody, 71, 0, 98, 60, 0),
            new Part(Role.Counter, 73, 1, 80, 84, 0),
            new Part(Role.Arp, 45, 2, 86, 44, -1),
            new Part(Role.Bass, 70, 3, 80, 66, -2),
        }, "none"),
        new("music-desert-1", "desert", 606, 92, 4, 57, Scales.Minor, true, Minor(), "AABA", new[]
        {
            new Part(Role.Melody, 24, 0, 104, 58, 1),
            new Part(Role.Counter, 107, 1, 84, 84, 1),
            new Part(Role.Arp, 25, 2, 74, 44, -1),
            new Part(Role.Bass, 32, 3, 92, 64, -2),
        }, "hands"),
        new("music-desert-2", "desert", 707, 100, 4, 50, Scales.Dorian, false, Dorian(), "AABACA", new[]
        {
            new Part(Role.Melody, 105, 0, 90, 56, 1),
            new Part(Role.Counter, 46, 1, 84, 84, 1),
            new Part(Role.Arp, 24, 2, 84, 44, 0),
            new Part(Role.Bass, 32, 3, 92, 64, -1),
        }, "hands"),
        new("music-ruins-1", "ruins", 808, 80, 4, 52, Scales.Minor, true, Minor(), "AABA", new[]
        {
            new Part(Role.Melody, 12, 0, 104, 56, 1),
            new Part(Role.Counter, 42, 1, 86, 76, 0),
            new Part(Role.Arp, 11, 2, 60, 44, 0),
            new Part(Role.Bass, 43, 3, 88, 64, -1),
            new Part(Role.Pad, 49, 4, 62, 64, 0, 80),
        }, "none"),
        new("music-ruins-2", "ruins", 909, 84, 3, 50, Scales.Dorian, false, Dorian(), "AABABA", new[]
        {
            new Part(Role.Melody, 42, 0, 96, 60, 0),
            new Part(Role.Counter, 11, 1, 76, 82, 1),
            new Part(Role.Arp, 12, 2, 84, 44, 0),
            new Part(Role.Bass, 43, 3, 86, 64, -1),
            new Part(Role.Pad, 44, 4, 48, 64, 0, 80),
        }, "none"),
        new("music-snow-1", "snow", 1010, 76, 3, 53, Scales.Major, false, Major(), "AABA", new[]
        {
            new Part(Role.Melody, 8, 0, 104, 60, 1),
            new Part(Role.Counter, 9, 1, 70, 80, 1),
            new Part(Role.Arp, 46, 2, 76, 46, 0),
            new Part(Role.Bass, 32, 3, 74, 64, -1),
            new Part(Role.Pad, 89, 4, 74, 64, 0, 90),
        }, "bells"),
        new("music-snow-2", "snow", 1111, 72, 4, 58, Scales.Major, false, Major(), "AABA", new[]
        {
            new Part(Role.Melody, 10, 0, 104, 58, 0),
            new Part(Role.Counter, 8, 1, 80, 84, 0),
            new Part(Role.Arp, 46, 2, 74, 44, -1),
            new Part(Role.Bass, 32, 3, 72, 64, -2),
            new Part(Role.Pad, 52, 4, 64, 64, 0, 90),
        }, "none"),
    };
}
