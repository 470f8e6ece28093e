/*
 * Pins the exact results of the small text helpers: generated nicknames, the string hash,
 * truncation, formatting, cached number strings, stored names and masked ids. Nicknames with a
 * year and the default name depend on the current runtime's device, so tests of those build a
 * HeadlessHost and call MakeCurrent before they ask. The helpers are static and take no host,
 * which makes that order matter.
 */
using System.Text.RegularExpressions;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Platform;

namespace Pebblegap.Tests.Scores
{
    public class NamesAndStringsTests
    {
        /// <summary>A runtime whose device says it is the given date; the year suffixes read it.</summary>
        private static HeadlessHost On(int year, int month = 6, int day = 1)
        {
            var device = new Device("names-test");
            device.SetClock(() => new DateTime(year, month, day, 12, 0, 0));
            var host = new HeadlessHost(new HeadlessOptions { Device = device });
            // The name generator is static and finds the clock through the current runtime, so
            // without this call it would not see the date set above.
            host.Runtime.MakeCurrent();
            return host;
        }

        /// <summary>
        /// The word repeats every 55 indexes: 100 gives the word of 45 and 109 that of 54. Rows
        /// passing true expect the bare word, while those passing false may add a suffix, as 26
        /// does and 45 does not. Snickerdoodle1983 has 17 characters, one more than the shared
        /// builder holds.
        /// </summary>
        [Theory]
        [InlineData(26, false, "Smiley77")]
        [InlineData(45, false, "Cuckoo")]
        [InlineData(100, false, "Cuckoo1992")]
        [InlineData(11, true, "Cutie")]
        [InlineData(0, true, "Lollipop")]
        [InlineData(25, false, "Speedy007")]
        [InlineData(44, false, "Scruffy69")]
        [InlineData(54, true, "Snickerdoodle")]
        // The one combination longer than the shared builder: still returned whole.
        [InlineData(109, false, "Snickerdoodle1983")]
        public void Nicknames_follow_the_index_digits(int index, bool isPlayerName, string expected)
        {
            // The year suffixes in the rows, 1992 and 1983, are those for a device in 2025.
            On(2025);
            Assert.Equal(expected, NameGenerator.GetName(index, isPlayerName));
        }

        [Fact]
        public void The_table_holds_fifty_five_distinct_single_capitalised_words()
        {
            // Passing true gives the word without digits, which the letters-only pattern below
            // relies on.
            var names = Enumerable.Range(0, 55).Select(i => NameGenerator.GetName(i, true)).ToList();

            Assert.Equal(55, names.Distinct().Count());
            Assert.All(names, n => Assert.Matches(new Regex("^[A-Z][a-z]+$"), n));
            // Index 55 wraps round to the first word.
            Assert.Equal(names[0], NameGenerator.GetName(55, true));
        }

        /// <summary>
        /// The default name is picked with these hashes, so changing the function would give
        /// devices other names. The test of the default name below uses the same two numbers.
        /// </summary>
        [Theory]
        [InlineData("abc", 611403)]
        [InlineData("", 345)]
        public void The_string_hash_matches_known_values(string text, int expected)
        {
            Assert.Equal(expected, NameGenerator.IntFromSting(text));
        }

        [Fact]
        public void The_string_hash_of_a_long_identifier_is_never_negative()
        {
            // The largest char, 500 times over, pushes the sum far past int. The range stops one
            // short of int.MaxValue. A negative result would matter because the hash serves as the
            // index for GetName.
            Assert.InRange(NameGenerator.IntFromSting(new string('\uffff', 500)), 0, 2147483646);
            Assert.InRange(NameGenerator.IntFromSting("8d2f7a4c-93be-4f0e-b4a1-6c0d5e9f1a27"), 0, 2147483646);
        }

        [Fact]
        public void The_default_name_is_the_device_of_the_current_runtime()
        {
            // Two runtimes for two devices in one process (as a service re-running runs does): each keeps its own.
            var first = new HeadlessHost(new HeadlessOptions { Device = new Device("abc") });
            var second = new HeadlessHost(new HeadlessOptions { Device = new Device("") });
            first.Runtime.MakeCurrent();
            // The hashes 611403 and 345 leave 23 and 15 when divided by 55, so the two devices get
            // different words and a mix-up would show.
            Assert.Equal(NameGenerator.GetName(611403, true), NameGenerator.Name);
            second.Runtime.MakeCurrent();
            Assert.Equal(NameGenerator.GetName(345, true), NameGenerator.Name);
            // Going back to the first runtime shows that the name is not simply the last one
            // worked out.
            first.Runtime.MakeCurrent();
            Assert.Equal(NameGenerator.GetName(611403, true), NameGenerator.Name);
        }

        /// <summary>
        /// The limit counts UTF-16 units, and the result can be shorter than it. The emoji fills
        /// the third and fourth units, so a limit of 3 leaves two units and a limit of 4 keeps it
        /// whole. Null comes back as null.
        /// </summary>
        [Theory]
        [InlineData("ABCDEFGHIJKLMNOP", 12, "ABCDEFGHIJKL")]
        [InlineData("SHORT", 12, "SHORT")]
        [InlineData("", 12, "")]
        [InlineData(null, 12, null)]
        [InlineData("ABC", 0, "")]
        // A character of two 16-bit units is cut before, never in half.
        [InlineData("AB\U0001F600C", 3, "AB")]
        [InlineData("AB\U0001F600C", 4, "AB\U0001F600")]
        public void Truncate_keeps_the_first_characters(string? text, int max, string? expected)
        {
            Assert.Equal(expected, StringTools.Truncate(text!, max));
        }

        /// <summary>
        /// The row for int.MinValue matters because its positive counterpart does not fit in an
        /// int, so digits cannot be had by just negating the value.
        /// </summary>
        [Theory]
        [InlineData("{0}", 0, "0")]
        [InlineData("{0}", 2821, "2821")]
        [InlineData("{0}", -42, "-42")]
        [InlineData("{0}", int.MinValue, "-2147483648")]
        [InlineData("x{0}x", 7, "x7x")]
        public void Format_writes_plain_decimal_digits(string format, int value, string expected)
        {
            Assert.Equal(expected, StringTools.Format(format, value));
        }

        [Fact]
        public void Format_joins_two_texts_and_the_builder_survives_a_result_past_its_capacity()
        {
            Assert.Equal("Ace13", StringTools.Format("{0}{1}", "Ace", "13"));
            // 17 characters, one past the builder's 16; the next line goes well past it with 31.
            Assert.Equal("Snickerdoodle2011", StringTools.Format("{0}{1}", "Snickerdoodle", "2011"));
            Assert.Equal("a much longer text than sixteen", StringTools.Format("{0} {1}", "a much longer", "text than sixteen"));
            // A short result after two long ones shows that nothing of them is left in the shared
            // builder.
            Assert.Equal("12", StringTools.Format("{0}", 12));
            Assert.Equal(16, StringTools.Sb.MaxCapacity);
        }

        /// <summary>
        /// Cached - 1 and Cached stand on either side of the cache's edge, and -3 lies below its
        /// start.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(7)]
        [InlineData(NumberStrings.Cached - 1)]
        [InlineData(NumberStrings.Cached)]
        [InlineData(123456789)]
        [InlineData(-3)]
        public void Number_strings_read_as_the_number_and_the_cached_ones_are_the_same_string_each_time(int value)
        {
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberStrings.Of(value));
            // Only values inside the cache promise the same instance; for the rest just the text
            // is checked.
            if (value is >= 0 and < NumberStrings.Cached) Assert.Same(NumberStrings.Of(value), NumberStrings.Of(value));
        }
    

        /// <summary>
        /// The second column is the name expected, or null where the stored one is refused.
        /// Accepted names lose their spaces, are capitalised and cut to 12 characters, even from a
        /// text of 1,048,576.
        /// </summary>
        public static TheoryData<string, string?> StoredNames => new()
        {
            { "ace", "ACE" },
            { "Åse Ødegård", "ÅSEØDEGÅRD" },
            { new string('W', 1 << 20), "WWWWWWWWWWWW" },
            // Refused by the name field: a generated name instead.
            { "AB\u0007\u001b[2J", null },
            { "EVIL\u202eLIVE", null },
            { "A" + new string('\u0301', 20_000), null },
            { "\ud800\ud800", null },
            { "名前", null },
        };

        [Theory]
        [MemberData(nameof(StoredNames))]
        public void A_stored_name_is_taken_as_the_name_field_would_take_it_or_replaced(string stored, string? kept)
        {
            var log = new Engine.Logging.CapturingLogSink();
            var host = new HeadlessHost(new HeadlessOptions { Device = new Device("names-test"), Log = new Engine.Logging.Logger().AddSink(log) });
            // StoredName takes no host, so its warning can reach the sink above only through the
            // current runtime.
            host.Runtime.MakeCurrent();

            string name = Managers.ScoreManager.StoredName(stored);

            // The generated replacement is capitalised, as accepted names are.
            Assert.Equal(kept ?? NameGenerator.Name.ToUpperInvariant(), name);
            var warnings = log.Messages(Engine.Logging.LogLevel.Warning).ToList();
            // An accepted name gives no warning and a refused one exactly one. One of the refused
            // names has 20,001 characters, so a warning under 300 cannot quote it whole.
            Assert.Equal(kept == null ? 1 : 0, warnings.Count);
            // Said once, short, and with nothing raw a terminal would act on.
            Assert.All(warnings, w => Assert.True(w.Length < 300 && !w.Any(c => char.IsControl(c) || c == '\u202e'), w));
        }

        [Theory]
        [InlineData("7f3e9b2c41d0", "7f…")]
        [InlineData("\n\u001b[31mREDREDRED", "\\u000a\\u001b…")]
        [InlineData("\u202eabcdef", "\\u202ea…")]
        [InlineData("abc", "…")]
        public void A_masked_id_shows_two_characters_at_most_and_no_control_one_raw(string id, string masked) =>
            Assert.Equal(masked, Pebblegap.Protocol.UserIdMask.Mask(id));
    }
}
