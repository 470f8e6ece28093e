/*
 * Checks which characters the bundled bold face can draw and where the interface looks for its
 * font files. Two tests hand bytes to FontCoverage.Read, which gives a map to ask about code
 * points, or null for data that is no font. The third builds a throwaway folder tree and calls
 * InterfaceFont.Find while files are added to it, so its steps depend on their order.
 */
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Interface;

namespace Pebblegap.Tests.Desktop
{
    public class FontCoverageTests
    {
        // The face the game ships in its content folder.
        private static readonly string s_bold = Path.Combine(AssetStore.DefaultContentRoot, InterfaceFont.Folder, InterfaceFont.BoldFile);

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
            var coverage = FontCoverage.Read(File.ReadAllBytes(s_bold));
            Assert.NotNull(coverage);
            Assert.Equal(drawn, coverage.Has(codePoint));
        }

        [Fact]
        public void A_file_that_is_no_font_has_no_map()
        {
            // Bad input is answered with null, not an exception, both for eight bytes that make no
            // font and for no bytes at all.
            Assert.Null(FontCoverage.Read(new byte[] { 0, 1, 0, 0, 0, 9, 1, 2 }));
            Assert.Null(FontCoverage.Read(Array.Empty<byte>()));
        }

        [Fact]
        public void The_content_folder_s_face_comes_before_the_system_s_and_the_system_s_only_stands_in()
        {
            var root = Directory.CreateTempSubdirectory("pebblegap-fonts-").FullName;
            try
            {
                var content = Path.Combine(root, "content");
                var system = Path.Combine(root, "system", "truetype", "dejavu");
                Directory.CreateDirectory(system);
                // One byte is enough, because Find goes by the file's place and name and does not
                // need a readable font.
                File.WriteAllBytes(Path.Combine(system, InterfaceFont.RegularFile), new byte[] { 1 });
                File.WriteAllBytes(Path.Combine(system, InterfaceFont.BoldFile), new byte[] { 1 });
                // The missing folder stands first, so the search has to step over it to reach the
                // next one.
                var systemFolders = new[] { Path.Combine(root, "missing"), Path.Combine(root, "system") };

                // Nothing bundled: the system's copy, found below its folder.
                Assert.Equal(Path.Combine(system, InterfaceFont.RegularFile), InterfaceFont.Find(content, bold: false, systemFolders));

                Directory.CreateDirectory(Path.Combine(content, InterfaceFont.Folder));
                var bundled = Path.Combine(content, InterfaceFont.Folder, InterfaceFont.RegularFile);
                File.WriteAllBytes(bundled, new byte[] { 1 });
                Assert.Equal(bundled, InterfaceFont.Find(content, bold: false, systemFolders));
                // Each face on its own: the bold one is still the system's.
                Assert.Equal(Path.Combine(system, InterfaceFont.BoldFile), InterfaceFont.Find(content, bold: true, systemFolders));
                // With no bundled bold file and no existing system folder the answer is null, even
                // though the regular face is bundled.
                Assert.Null(InterfaceFont.Find(content, bold: true, new[] { Path.Combine(root, "missing") }));
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
