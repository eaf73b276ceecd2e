using System.Numerics;
using Twinrise.Engine.Input;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match.Replays;

/// <summary>
/// The step stream of a replay. Each step is a header byte (touch count, whether the keys or the screen size
/// changed, whether application events came), the changed values, the events, and per touch its finger, phase and
/// tap count and its position as the difference from where that finger's last move would have taken it, in the
/// input's position steps. An idle step is one byte.
/// </summary>
public static class ReplaySteps
{
    public const int MaxTouches = 10;
    private const int KeysChanged = 0x10;
    private const int ScreenChanged = 0x20;
    private const int EventsHeard = 0x40;
    private const int MaxEvents = 16;
    private const int TouchMask = 0x0F;

    /// <summary>Appends steps to a growing buffer; no allocation per step once the buffer has grown.</summary>
    public sealed class Writer
    {
        // Room for several minutes of two-finger play from the start, so a match in play never stops to grow it.
        private readonly MemoryStream _buffer = new(1 << 18);
        private readonly Dictionary<int, Track> _last = [];
        private uint _keys;
        private int _width;
        private int _height;

        public int StepCount { get; private set; }

        public void Add(InputState input)
        {
            var touches = input.Touches;
            var count = Math.Min(touches.Count, MaxTouches);
            var keys = KeyMask(input);
            var header = count;
            if (keys != _keys) header |= KeysChanged;
            if (input.ScreenWidth != _width || input.ScreenHeight != _height) header |= ScreenChanged;
            var events = input.ApplicationEvents;
            var eventCount = Math.Min(events.Count, MaxEvents);
            if (eventCount > 0) header |= EventsHeard;
            _buffer.WriteByte((byte)header);
            if ((header & ScreenChanged) != 0)
            {
                _width = input.ScreenWidth;
                _height = input.ScreenHeight;
                WriteVarint((uint)_width);
                WriteVarint((uint)_height);
            }
            if ((header & KeysChanged) != 0)
            {
                _keys = keys;
                WriteVarint(keys);
            }
            if (eventCount > 0)
            {
                _buffer.WriteByte((byte)eventCount);
                for (var i = 0; i < eventCount; i++) _buffer.WriteByte((byte)events[i]);
            }
            for (var i = 0; i < count; i++)
            {
                var touch = touches[i];
                var x = (int)MathF.Round(touch.Position.X / InputState.PositionStep);
                var y = (int)MathF.Round(touch.Position.Y / InputState.PositionStep);
                var last = _last.TryGetValue(touch.FingerId, out var seen) ? seen : default;
                WriteVarint(ZigZag(touch.FingerId));
                _buffer.WriteByte((byte)((int)touch.Phase | Math.Min(touch.TapCount, 31) << 3));
                WriteVarint(ZigZag(x - last.PredictedX));
                WriteVarint(ZigZag(y - last.PredictedY));
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _last.Remove(touch.FingerId);
                else _last[touch.FingerId] = last.MovedTo(x, y);
            }
            StepCount++;
        }

        public byte[] ToArray() => _buffer.ToArray();

        private void WriteVarint(uint value)
        {
            while (value >= 0x80)
            {
                _buffer.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            _buffer.WriteByte((byte)value);
        }
    }

    /// <summary>Reads the steps back one by one into input frames, refusing anything a real match could not have seen.</summary>
    public sealed class Reader(byte[] steps, int stepCount)
    {
        private readonly Dictionary<int, Track> _last = [];
        private int _offset;
        private int _read;
        private uint _keys;
        private int _width;
        private int _height;

        public int StepsRead => _read;
        public bool AtEnd => _read >= stepCount;

        /// <summary>Fills the next step's frame; false after the last one.</summary>
        /// <exception cref="ReplayFormatException">The stream is malformed or holds impossible input.</exception>
        public bool TryRead(InputFrame frame)
        {
            if (_read >= stepCount)
            {
                if (_offset != steps.Length) throw new ReplayFormatException($"the replay has data after its last step ({steps.Length - _offset} bytes)");
                return false;
            }
            var header = ReadByte();
            if ((header & 0x80) != 0) throw Bad("an unknown step marker");
            var count = header & TouchMask;
            if (count > MaxTouches) throw Bad($"{count} touches in one step");
            if ((header & ScreenChanged) != 0)
            {
                _width = (int)ReadVarint();
                _height = (int)ReadVarint();
                if (_width is < 1 or > 16384 || _height is < 1 or > 16384) throw Bad($"a screen of {_width}x{_height} pixels");
            }
            if (_width == 0) throw Bad("no screen size before the first step");
            if ((header & KeysChanged) != 0)
            {
                _keys = ReadVarint();
                if (_keys >> (MaxKey + 1) != 0 || (_keys & 1) != 0) throw Bad("an unknown key");
            }
            if ((header & EventsHeard) != 0)
            {
                var events = ReadByte();
                if (events is 0 or > MaxEvents) throw Bad($"{events} application events");
                for (var i = 0; i < events; i++)
                {
                    var kind = ReadByte();
                    if (!Enum.IsDefined((ApplicationEvent)kind)) throw Bad($"application event {kind}");
                    frame.Events.Add((ApplicationEvent)kind);
                }
            }
            frame.ScreenWidth = _width;
            frame.ScreenHeight = _height;
            AddKeys(_keys, frame.Keys);
            for (var i = 0; i < count; i++)
            {
                var finger = UnZigZag(ReadVarint());
                var phaseTap = ReadByte();
                var phase = phaseTap & 7;
                if (phase > (int)TouchPhase.Canceled) throw Bad($"touch phase {phase}");
                var known = _last.TryGetValue(finger, out var last);
                if (!known) last = default;
                var x = (int)Math.Clamp((long)last.PredictedX + UnZigZag(ReadVarint()), int.MinValue, int.MaxValue);
                var y = (int)Math.Clamp((long)last.PredictedY + UnZigZag(ReadVarint()), int.MinValue, int.MaxValue);
                var position = new Vector2(x * InputState.PositionStep, y * InputState.PositionStep);
                if (position.X < 0 || position.Y < 0 || position.X > _width || position.Y > _height)
                    throw Bad($"a touch at ({position.X}, {position.Y}) outside the {_width}x{_height} screen");
                var began = (TouchPhase)phase == TouchPhase.Began;
                if (!began && !known) throw Bad($"finger {finger} moving before it touched the screen");
                var delta = began ? Vector2.Zero : position - new Vector2(last.X * InputState.PositionStep, last.Y * InputState.PositionStep);
                frame.Touches.Add(new Touch(finger, position, delta, (TouchPhase)phase, phaseTap >> 3));
                if ((TouchPhase)phase is TouchPhase.Ended or TouchPhase.Canceled) _last.Remove(finger);
                else _last[finger] = last.MovedTo(x, y);
            }
            _read++;
            return true;
        }

        private ReplayFormatException Bad(string what) => new($"step {_read + 1} holds {what}");

        private byte ReadByte()
        {
            if (_offset >= steps.Length) throw new ReplayFormatException($"the replay ends inside step {_read + 1} of {stepCount}");
            return steps[_offset++];
        }

        private uint ReadVarint()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = ReadByte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return value;
            }
            throw Bad("an over-long number");
        }
    }

    private static readonly int MaxKey = Enum.GetValues<Key>().Max(k => (int)k);

    private static uint KeyMask(InputState input)
    {
        uint mask = 0;
        for (var k = 1; k <= MaxKey; k++)
            if (input.GetKey((Key)k)) mask |= 1u << k;
        return mask;
    }

    /// <summary>The screen size of a replay's first step (the match is built on it).</summary>
    public static (int Width, int Height) FirstScreen(Replay replay)
    {
        var frame = new InputFrame();
        if (!new Reader(replay.Steps, replay.StepCount).TryRead(frame)) throw new ReplayFormatException("the replay has no steps");
        return (frame.ScreenWidth, frame.ScreenHeight);
    }

    private static void AddKeys(uint mask, List<Key> keys)
    {
        for (var k = 1; k < 32; k++)
            if ((mask & 1u << k) != 0) keys.Add((Key)k);
    }

    /// <summary>
    /// A finger's last position and its last move: the next position is predicted to repeat the move, and only the
    /// difference is stored, so a finger gliding at a steady pace costs a byte or two per step.
    /// </summary>
    private readonly record struct Track(int X, int Y, int MoveX, int MoveY)
    {
        public int PredictedX => unchecked(X + MoveX);
        public int PredictedY => unchecked(Y + MoveY);

        public Track MovedTo(int x, int y) => new(x, y, unchecked(x - X), unchecked(y - Y));
    }

    private static uint ZigZag(int value) => unchecked((uint)((value << 1) ^ (value >> 31)));
    private static int UnZigZag(uint value) => (int)(value >> 1) ^ -(int)(value & 1);
}

/// <summary>A replay file that cannot be read: truncated, damaged, of another format, or holding impossible input.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
