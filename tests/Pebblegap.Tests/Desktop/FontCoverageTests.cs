/*
 * Reads the character map of a real font through FontCoverage and checks which code points it
 * reports as drawable, and that bytes which are no font give null.
 */
using Pebblegap.Desktop;

namespace Pebblegap.Tests.Desktop
{
    public class FontCoverageTests
    {
        // CI installs fonts-dejavu-core; the window uses the same files.
        private const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

        [Theory]
        [InlineData('A', true)]
        [InlineData(0xE9, true)]      // é
        [InlineData(0x416, true)]     // Ж
        [InlineData(0x3A9, true)]     // Ω
        [InlineData(0x65E5, false)]   // 日
        [InlineData(0x915, false)]    // Devanagari ka
        [InlineData(0xE000, false)]   // private use
        public void The_font_s_map_says_which_letters_it_can_draw(int codePoint, bool drawn)
        {
            // Needs the font on disk: without it ReadAllBytes throws before the map is looked at.
            var coverage = FontCoverage.Read(File.ReadAllBytes(Bold));
            Assert.NotNull(coverage);
            Assert.Equal(drawn, coverage.Has(codePoint));
        }

        [Fact]
        public void A_file_that_is_no_font_has_no_map()
        {
            // Too few bytes and none at all both give null, not an exception.
            Assert.Null(FontCoverage.Read(new byte[] { 0, 1, 0, 0, 0, 9, 1, 2 }));
            Assert.Null(FontCoverage.Read(Array.Empty<byte>()));
        }
    }
}
