using System.Numerics;

namespace MotoFlip.Platform.Input;

/// <summary>
/// The whole input state of a frame as bytes, and back: what a recorded run keeps per frame. It is
/// taken after every source has written the frame and before the consumers (the ad screen) read
/// it, and put back whole in place of the sources, so a quick press, a deferred touch or a swallowed
/// tap comes out as it went in, whatever order the devices reported it in.
/// </summary>
public sealed partial class InputState
{
    /// <summary>Writes this frame's state (held keys and buttons, this frame's edges, fingers, pointer, pad, tilt).</summary>
    public void WriteSnapshot(BinaryWriter w)
    {
        WriteSet(w, _held); WriteSet(w, _down); WriteSet(w, _up);
        WriteSet(w, _mouse); WriteSet(w, _mouseDown); WriteSet(w, _mouseUp);
        WriteSet(w, GamepadButtons); WriteSet(w, GamepadButtonsDown); WriteSet(w, _padUp);
        foreach (var a in GamepadAxes) w.Write(a);
        w.Write((byte)((GamepadConnected ? 1 : 0) | (HasPointer ? 2 : 0) | (HasAccelerometer ? 4 : 0)));
        WriteVector(w, PointerPosition); WriteVector(w, WheelDelta);
        w.Write(Acceleration.X); w.Write(Acceleration.Y); w.Write(Acceleration.Z);
        w.Write((byte)_touches.Count);
        foreach (var t in _touches)
        {
            w.Write(t.FingerId);
            WriteVector(w, t.Position); WriteVector(w, t.DeltaPosition);
            w.Write((byte)t.Phase);
        }
    }

    /// <summary>Puts a state written by <see cref="WriteSnapshot"/> back whole; throws on bytes that are not one.</summary>
    public void ReadSnapshot(BinaryReader r)
    {
        ReadSet(r, _held); ReadSet(r, _down); ReadSet(r, _up);
        ReadSet(r, _mouse); ReadSet(r, _mouseDown); ReadSet(r, _mouseUp);
        ReadSet(r, GamepadButtons); ReadSet(r, GamepadButtonsDown); ReadSet(r, _padUp);
        for (var i = 0; i < GamepadAxes.Length; i++) GamepadAxes[i] = r.ReadSingle();
        var flags = r.ReadByte();
        GamepadConnected = (flags & 1) != 0; HasPointer = (flags & 2) != 0; HasAccelerometer = (flags & 4) != 0;
        PointerPosition = ReadVector(r); WheelDelta = ReadVector(r);
        Acceleration = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        _touches.Clear();
        _deferredTouches.Clear();
        int count = r.ReadByte();
        for (var i = 0; i < count; i++)
        {
            var t = new Touch { FingerId = r.ReadInt32(), Position = ReadVector(r), DeltaPosition = ReadVector(r) };
            var phase = r.ReadByte();
            if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"a touch phase {phase} that is none");
            t.Phase = (TouchPhase)phase;
            _touches.Add(t);
        }
    }

    private static void WriteSet(BinaryWriter w, bool[] set)
    {
        var count = 0;
        foreach (var b in set) if (b) count++;
        w.Write((ushort)count);
        for (var i = 0; i < set.Length; i++) if (set[i]) w.Write((ushort)i);
    }

    private static void ReadSet(BinaryReader r, bool[] set)
    {
        Array.Clear(set);
        int count = r.ReadUInt16();
        if (count > set.Length) throw new InvalidDataException($"{count} entries in a set of {set.Length}");
        for (var i = 0; i < count; i++)
        {
            int index = r.ReadUInt16();
            if (index >= set.Length) throw new InvalidDataException($"entry {index} past a set of {set.Length}");
            set[index] = true;
        }
    }

    private static void WriteVector(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
}
