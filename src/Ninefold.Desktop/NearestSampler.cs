using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Point sampling for images drawn pixel for pixel. A sprite drawn unrotated at exactly its loaded size, on
/// whole pixels, has every pixel centre on a texel centre: bilinear filtering then reads that one texel anyway,
/// and the software rasteriser spends most of a frame in its shaders, where a filtered read costs four.
/// A GL sampler object bound to texture unit 0 overrides the texture's own filter while it is bound; drawing
/// that was batched before a switch is drawn first, with the state it was batched for.
/// </summary>
internal sealed unsafe partial class NearestSampler : IDisposable
{
    private readonly delegate* unmanaged<uint, uint, void> bindSampler;
    private readonly delegate* unmanaged<int, uint*, void> deleteSamplers;
    private uint sampler;

    private NearestSampler(uint sampler, delegate* unmanaged<uint, uint, void> bindSampler, delegate* unmanaged<int, uint*, void> deleteSamplers)
    {
        this.sampler = sampler;
        this.bindSampler = bindSampler;
        this.deleteSamplers = deleteSamplers;
    }

    /// <summary>Whether draws now sample the nearest texel.</summary>
    public bool Bound { get; private set; }

    /// <summary>A sampler for the current GL context; null where GL has no sampler objects.</summary>
    public static NearestSampler? Create()
    {
        try
        {
            var gen = (delegate* unmanaged<int, uint*, void>)Native.glXGetProcAddressARB("glGenSamplers");
            var parameter = (delegate* unmanaged<uint, uint, int, void>)Native.glXGetProcAddressARB("glSamplerParameteri");
            var bind = (delegate* unmanaged<uint, uint, void>)Native.glXGetProcAddressARB("glBindSampler");
            var delete = (delegate* unmanaged<int, uint*, void>)Native.glXGetProcAddressARB("glDeleteSamplers");
            if (gen == null || parameter == null || bind == null || delete == null)
            {
                return null;
            }

            uint id = 0;
            gen(1, &id);
            if (id == 0)
            {
                return null;
            }

            parameter(id, MinFilter, Nearest);
            parameter(id, MagFilter, Nearest);
            // The art's own wrap (Raylib loads textures repeating); the texel centres read never reach an edge.
            parameter(id, WrapS, Repeat);
            parameter(id, WrapT, Repeat);
            return new NearestSampler(id, bind, delete);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Switches point sampling on or off for what is drawn next.</summary>
    public void Use(bool nearest)
    {
        if (nearest == Bound || sampler == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        bindSampler(0, nearest ? sampler : 0);
        Bound = nearest;
    }

    public void Dispose()
    {
        Use(false);
        if (sampler != 0)
        {
            var id = sampler;
            deleteSamplers(1, &id);
            sampler = 0;
        }
    }

    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int Repeat = 0x2901;

    private static partial class Native
    {
        [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint glXGetProcAddressARB(string name);
    }
}
