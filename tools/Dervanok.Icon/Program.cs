/*
 * Paints and PNG-encodes each listed size once, then reuses those bytes in all three outputs, so
 * the loop must finish before the writes.
 */
using Dervanok.Icon;

// dervanok-icon OUTDIR: writes dervanok.png (256 pixels), dervanok.ico and dervanok.icns there.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dervanok.Icon OUTDIR");
    return 2;
}

string dir = args[0];
Directory.CreateDirectory(dir);
var pngs = new Dictionary<int, byte[]>();
foreach (var (size, _) in IconFiles.Sizes)
{
    pngs[size] = IconFiles.Png(IconPainter.Paint(size), size);
}

// Throws KeyNotFoundException unless IconFiles.Sizes includes 256.
File.WriteAllBytes(Path.Combine(dir, "dervanok.png"), pngs[256]);
// ICO directory entries hold each dimension in one byte, with 0 meaning 256, so larger sizes are
// left out.
File.WriteAllBytes(Path.Combine(dir, "dervanok.ico"), IconFiles.Ico([.. IconFiles.Sizes.Where(s => s.Size <= 256).Select(s => (s.Size, pngs[s.Size]))]));
File.WriteAllBytes(Path.Combine(dir, "dervanok.icns"), IconFiles.Icns([.. IconFiles.Sizes.Select(s => (s.IcnsType, pngs[s.Size]))]));
Console.WriteLine($"icon written to {dir}");
return 0;
