/*
 * Checks when TextureCache creates, updates and releases textures, using CountingDevice, which
 * touches no GPU and records each call in a list. Times are passed to Get and Sweep as plain
 * numbers, so expiry is tested without waiting.
 */
namespace Dervanok.Desktop.Tests;

public sealed class TextureCacheTests
{
    [Fact]
    public void Textures_are_made_once_refreshed_on_change_and_freed_when_no_longer_drawn()
    {
        var device = new CountingDevice();
        var cache = new TextureCache(device);
        var a = new Dervanok.Platform.Picture(4, 4, name: "a");
        var b = new Dervanok.Platform.Picture(2, 2, name: "b");

        var ta = cache.Get(a, 0.0);
        Assert.Same(a, device.Created[0]);
        Assert.Equal(ta.Id, cache.Get(a, 1.0).Id);
        Assert.Single(device.Created);
        Assert.Empty(device.Updated);

        // Edited in place: uploaded again, same texture.
        a.SetPixel(0, 0, Dervanok.Platform.Rgba.White);
        a.MarkChanged();
        Assert.Equal(ta.Id, cache.Get(a, 2.0).Id);
        Assert.Single(device.Updated);
        // Nothing changed since the last Get, so the upload count must stay at one.
        cache.Get(a, 2.5);
        Assert.Single(device.Updated);

        // b is drawn once, then only a: after the keep time b's texture goes, a's stays.
        cache.Get(b, 2.5);
        cache.Get(a, 9.0);
        // At 9.0, b was last drawn 6.5 earlier and a just now, so only b has outlived the keep
        // time.
        cache.Sweep(9.0);
        Assert.Equal([device.IdOf(b)], device.Released);
        Assert.Equal(1, cache.Count);

        // Drawn again later: made anew.
        cache.Get(b, 10.0);
        Assert.Equal(3, device.Created.Count);

        cache.Dispose();
        // One release came from the sweep; Dispose adds a's texture and b's second one.
        Assert.Equal(3, device.Released.Count);
    }

    [Fact]
    public void A_picture_the_gpu_refuses_is_reported_once_and_never_freed()
    {
        var device = new CountingDevice { Refuse = true };
        var cache = new TextureCache(device);
        var big = new Dervanok.Platform.Picture(8, 8, name: "huge");
        using var log = new Dervanok.Platform.LogCapture();
        for (int i = 0; i < 10; i++)
        {
            // Id 0 means refused, and the cache must remember that: ten calls lead to one creation
            // and one logged error.
            Assert.Equal(0u, cache.Get(big, i * 0.1).Id);
        }

        Assert.Single(log.Errors, e => e.Contains("huge", StringComparison.Ordinal));
        Assert.Single(device.Created);
        // Long after the last draw at 0.9, yet there is no texture to release.
        cache.Sweep(100.0);
        cache.Dispose();
        Assert.Empty(device.Released);
    }

    private sealed class CountingDevice : ITextureDevice
    {
        /// <summary>
        /// Starts at 1 because 0 marks a refused texture.
        /// </summary>
        private uint next = 1;

        public bool Refuse { get; init; }

        public List<Dervanok.Platform.Picture> Created { get; } = [];

        public List<uint> Updated { get; } = [];

        public List<uint> Released { get; } = [];

        /// <summary>
        /// Keyed by reference, so pictures are told apart by identity. Creating one again
        /// overwrites its id: b goes from 2 to 3.
        /// </summary>
        private Dictionary<Dervanok.Platform.Picture, uint> Ids { get; } = new(ReferenceEqualityComparer.Instance);

        public uint IdOf(Dervanok.Platform.Picture p) => Ids[p];

        public Raylib_cs.Texture2D Create(Dervanok.Platform.Picture picture)
        {
            Created.Add(picture);
            uint id = Refuse ? 0 : next++;
            Ids[picture] = id;
            return new Raylib_cs.Texture2D { Id = id, Width = picture.Width, Height = picture.Height };
        }

        public void Update(Raylib_cs.Texture2D texture, Dervanok.Platform.Picture picture) => Updated.Add(texture.Id);

        public void Release(Raylib_cs.Texture2D texture) => Released.Add(texture.Id);
    }
}
