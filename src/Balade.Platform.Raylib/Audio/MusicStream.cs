using System.Runtime.InteropServices;
using System.Text;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Audio;

/// <summary>
/// A raylib music stream over a copy of the clip's file in native memory: raylib's decoders read the
/// file while it plays, so the bytes must stay put until the stream is unloaded.
/// </summary>
internal sealed unsafe class MusicStream : IDisposable
{
    private byte* _data;

    private MusicStream(Music music, byte* data)
    {
        Music = music;
        _data = data;
    }

    public Music Music { get; }

    public static MusicStream? TryLoad(AudioClip clip, Logger log)
    {
        if (clip.Data.Length == 0)
        {
            log.Error($"RaylibAudioDevice.CreateVoice: the clip '{clip.Name}' has no data; it plays silent.");
            return null;
        }

        var data = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.CopyTo(new Span<byte>(data, clip.Data.Length));
        var type = Encoding.ASCII.GetBytes(clip.FileExtension + "\0");
        Music music;
        fixed (byte* t = type)
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)t, data, clip.Data.Length);
        }

        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            log.Error($"RaylibAudioDevice.CreateVoice: raylib cannot play the clip '{clip.Name}{clip.FileExtension}'; it plays silent.");
            return null;
        }

        return new MusicStream(music, data);
    }

    public void Dispose()
    {
        if (_data is null)
        {
            return;
        }

        RL.UnloadMusicStream(Music);
        NativeMemory.Free(_data);
        _data = null;
    }
}
