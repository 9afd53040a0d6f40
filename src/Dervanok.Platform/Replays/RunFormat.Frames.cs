/*
 * Codes each InputFrame as its differences from the previous one and rebuilds it. FrameWriter and
 * FrameReader both carry the last length, pointer, pad axes and state byte plus the key names
 * numbered so far, and must update them at the same points, or every later frame decodes wrongly.
 * One instance therefore serves a whole run in frame order, as RunFormat.Write and Read use them;
 * no frame can be skipped or read alone. Damaged input surfaces as an exception that
 * RunFormat.Read wraps in a RunFileException.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Replays;

/// <summary>The recorded run's frames: each frame's input written as what changed since the one before, and read back.</summary>
public static partial class RunFormat
{
    /// <summary>Writes frames against the one before, so an idle frame is one byte.</summary>
    internal sealed class FrameWriter(BinaryWriter w)
    {
        /// <summary>
        /// Numbers keys 0, 1, 2 in order of first appearance; the reader's list index gives the
        /// same number.
        /// </summary>
        private readonly Dictionary<string, int> keyNumbers = new(StringComparer.Ordinal);
        private readonly float[] axes = new float[Input.PadAxes];
        /// <summary>
        /// NaN differs in bits from any ordinary length, so the first frame writes its length even
        /// when that is 0.
        /// </summary>
        private float delta = float.NaN;
        private Vector2 pointer;
        /// <summary>
        /// Focus only, matching a new InputFrame; the reader must start from the same value.
        /// </summary>
        private int state = 1;

        public void Write(InputFrame f)
        {
            int st = (f.HasFocus ? 1 : 0) | (f.CursorCaptured ? 2 : 0) | (f.PadConnected ? 4 : 0);
            bool axesChanged = !f.PadAxes.AsSpan().SequenceEqual(axes);
            // Worked out before the main flags, because bit 128 there depends on it.
            int ext = (f.PadButtons.Count > 0 ? 1 : 0) | (axesChanged ? 2 : 0) | (st != state ? 4 : 0);
            // Lengths are compared by bits because RunPlayer checks them that way on replay.
            // Pointer position carries over between frames, while motion and wheel are per frame,
            // so a clear bit means zero for them. A frame whose only news is the first key going
            // down has flags 2, then count 1, code 1 and the name.
            int flags = (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(delta) ? 1 : 0)
                | (f.Keys.Count > 0 ? 2 : 0)
                | (f.Text.Length > 0 ? 4 : 0)
                | (f.MousePosition != pointer ? 8 : 0)
                | (f.MouseDelta != Vector2.Zero ? 16 : 0)
                | (f.Wheel != 0f ? 32 : 0)
                | (f.Buttons.Count > 0 ? 64 : 0)
                | (ext != 0 ? 128 : 0);
            w.Write((byte)flags);
            if ((flags & 1) != 0)
            {
                w.Write(f.Delta);
                delta = f.Delta;
            }

            if ((flags & 2) != 0)
            {
                Count(w, f.Keys.Count);
                foreach (var (key, down) in f.Keys)
                {
                    bool known = keyNumbers.TryGetValue(key, out int n);
                    if (!known)
                    {
                        n = keyNumbers.Count;
                        keyNumbers[key] = n;
                    }

                    // Key number 2 going down is 5, and going up is 4.
                    Count(w, (n * 2) + (down ? 1 : 0));
                    if (!known)
                    {
                        Str(w, key);
                    }
                }
            }

            if ((flags & 4) != 0)
            {
                Str(w, f.Text);
            }

            if ((flags & 8) != 0)
            {
                w.Write(f.MousePosition.X);
                w.Write(f.MousePosition.Y);
                pointer = f.MousePosition;
            }

            if ((flags & 16) != 0)
            {
                w.Write(f.MouseDelta.X);
                w.Write(f.MouseDelta.Y);
            }

            if ((flags & 32) != 0)
            {
                w.Write(f.Wheel);
            }

            if ((flags & 64) != 0)
            {
                Count(w, f.Buttons.Count);
                foreach (var (b, down) in f.Buttons)
                {
                    // One byte leaves room for button numbers 0 to 127; button 1 down is 3.
                    w.Write((byte)((b * 2) + (down ? 1 : 0)));
                }
            }

            if (ext == 0)
            {
                return;
            }

            w.Write((byte)ext);
            if ((ext & 1) != 0)
            {
                Count(w, f.PadButtons.Count);
                foreach (var (b, down) in f.PadButtons)
                {
                    w.Write((byte)(((int)b * 2) + (down ? 1 : 0)));
                }
            }

            if ((ext & 2) != 0)
            {
                // No count is written, so Input.PadAxes is part of the file layout.
                foreach (float a in f.PadAxes)
                {
                    w.Write(a);
                }

                // Copies the values because the frame owns its array and Clear zeroes it in place.
                Array.Copy(f.PadAxes, axes, axes.Length);
            }

            if ((ext & 4) != 0)
            {
                w.Write((byte)st);
                state = st;
            }
        }
    }

    internal sealed class FrameReader(BinaryReader r)
    {
        private readonly List<string> keys = [];
        private readonly float[] axes = new float[Input.PadAxes];
        private float delta;
        private Vector2 pointer;
        private int state = 1;

        public InputFrame Read()
        {
            var f = new InputFrame();
            int flags = r.ReadByte();
            if ((flags & 1) != 0)
            {
                delta = Finite(r.ReadSingle());
            }

            f.Delta = delta;
            if ((flags & 2) != 0)
            {
                for (int i = Count(r); i > 0; i--)
                {
                    int code = Count(r);
                    int n = code / 2;
                    // A number equal to the list's size announces a new key whose name follows; a
                    // larger one would leave a gap, so the data is damaged.
                    if (n == keys.Count)
                    {
                        keys.Add(Str(r));
                    }
                    else if (n > keys.Count)
                    {
                        throw new InvalidDataException($"key number {n} before its name");
                    }

                    f.Keys.Add((keys[n], (code & 1) != 0));
                }
            }

            if ((flags & 4) != 0)
            {
                f.Text = Str(r);
            }

            if ((flags & 8) != 0)
            {
                pointer = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            }

            f.MousePosition = pointer;
            if ((flags & 16) != 0)
            {
                f.MouseDelta = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            }

            if ((flags & 32) != 0)
            {
                f.Wheel = Finite(r.ReadSingle());
            }

            if ((flags & 64) != 0)
            {
                for (int i = Count(r); i > 0; i--)
                {
                    int b = r.ReadByte();
                    f.Buttons.Add((b / 2, (b & 1) != 0));
                }
            }

            int ext = (flags & 128) != 0 ? r.ReadByte() : 0;
            if ((ext & 1) != 0)
            {
                for (int i = Count(r); i > 0; i--)
                {
                    int b = r.ReadByte();
                    f.PadButtons.Add(((PadButton)(b / 2), (b & 1) != 0));
                }
            }

            if ((ext & 2) != 0)
            {
                for (int i = 0; i < axes.Length; i++)
                {
                    axes[i] = Finite(r.ReadSingle());
                }
            }

            // Done for every frame, since a new InputFrame starts with zeroed axes and a stick
            // held still would otherwise read as released.
            Array.Copy(axes, f.PadAxes, axes.Length);
            if ((ext & 4) != 0)
            {
                state = r.ReadByte();
            }

            f.HasFocus = (state & 1) != 0;
            f.CursorCaptured = (state & 2) != 0;
            f.PadConnected = (state & 4) != 0;
            return f;
        }

        /// <summary>
        /// The writer does not check for NaN or infinity, so a recording containing one is refused
        /// here.
        /// </summary>
        private static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("a number that is not finite");
    }
}
