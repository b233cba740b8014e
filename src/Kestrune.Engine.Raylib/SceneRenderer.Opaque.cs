using System.Numerics;
using System.Runtime.CompilerServices;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;
using ShaderLoc = Raylib_cs.ShaderLocationIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Kestrune.Engine.Raylib;

// PERF: the opaque pass is gathered and drawn by what its draws share. Meshes that draw with the same mesh and
// the same program state (a character's limbs of one material, every player's alike, repeated props) become one
// instanced draw, each copy bringing its model and normal matrices; a draw that shares with none goes as before.
// Order within the opaque pass is free: the depth test decides what shows.
internal sealed unsafe partial class SceneRenderer
{
    const int GlFloat = 0x1406;
    const int MatrixBytes = 64;
    // A copy's model matrix, then its normal matrix.
    const int CopyBytes = 2 * MatrixBytes;

    // PERF: sized for a full round (twenty players with the props and lucky boxes around them queue about 300
    // opaque draws in some 50 groups, with over 600 property values), so that no growth of these lands mid-round:
    // the first growth of the queue alone allocated some 200 KB in one frame.
    const int QueueCapacity = 512, GroupCapacity = 128;
    readonly InstanceBuffers instanceBuffers = new();
    Queued[] opaque = new Queued[QueueCapacity];
    int opaqueCount;
    Vector4[] queuedProps = new Vector4[4 * QueueCapacity];
    int propCount;
    Matrix4x4[] instanceMatrices = new Matrix4x4[2 * QueueCapacity];
    int[] nextInGroup = new int[QueueCapacity];
    int[] groupHeads = new int[GroupCapacity];
    int[] groupTails = new int[GroupCapacity];
    int[] groupSizes = new int[GroupCapacity];
    Dictionary<int, int>? groupOf;

    struct Queued
    {
        public MeshDraw Draw;
        public RlMesh Mesh;
        public int PropStart;
        // -1: the draw brings no material, and leaves the program's properties as they are.
        public int PropCount;
    }

    /// <summary>An opaque mesh, drawn with the others at <see cref="EndOpaque"/>.</summary>
    public void DrawOpaque(in MeshDraw item)
    {
        if (!inCamera || !meshes.TryGet(item.Mesh, out var mesh)) return;
        var slot = slots[(int)item.Kind];
        if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaqueCount * 2);
        ref var q = ref opaque[opaqueCount++];
        q.Draw = item;
        q.Mesh = mesh;
        q.PropStart = propCount;
        q.PropCount = -1;
        if (item.Material is null) return;
        int n = slot.PropertyCount;
        if (propCount + n > queuedProps.Length) Array.Resize(ref queuedProps, Math.Max(queuedProps.Length * 2, propCount + n));
        slot.Resolve(item.Material, item.Block, queuedProps.AsSpan(propCount, n));
        q.PropCount = n;
        propCount += n;
    }

    /// <summary>Draws the opaque meshes gathered since the camera began, the ones that share everything but their place as one draw.</summary>
    public void EndOpaque()
    {
        int count = opaqueCount;
        opaqueCount = 0;
        if (count == 0) return;
        FlushParticles();
        MultisampleBack();
        int groups = Group(count);
        // Every copy's matrices in one buffer, each group's copies side by side, sent once.
        int copies = 0;
        for (int g = 0; g < groups; g++)
        {
            if (groupSizes[g] < 2) continue;
            for (int i = groupHeads[g]; i >= 0; i = nextInGroup[i])
            {
                var model = Mirror * opaque[i].Draw.LocalToWorld * Mirror;
                instanceMatrices[2 * copies] = model;
                // As raylib's matNormal: the inverse's transpose, in the layout the model matrix is sent in.
                instanceMatrices[2 * copies + 1] = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
                copies++;
            }
        }
        uint buffer = copies > 0 ? instanceBuffers.Fill(instanceMatrices.AsSpan(0, 2 * copies)) : 0;
        int offset = 0;
        for (int g = 0; g < groups; g++)
        {
            int head = groupHeads[g];
            if (groupSizes[g] < 2 || buffer == 0)
            {
                for (int i = head; i >= 0; i = nextInGroup[i]) DrawQueued(opaque[i]);
                continue;
            }
            DrawCopies(opaque[head], buffer, offset, groupSizes[g]);
            offset += groupSizes[g];
        }
        for (int i = 0; i < count; i++) opaque[i] = default;
        propCount = 0;
    }

    // Links the gathered draws into groups that share everything but their matrices, in the order each group first appeared.
    int Group(int count)
    {
        groupOf ??= new Dictionary<int, int>(GroupCapacity, new SameState(this));
        groupOf.Clear();
        if (nextInGroup.Length < count) Array.Resize(ref nextInGroup, opaque.Length);
        if (instanceMatrices.Length < 2 * count) Array.Resize(ref instanceMatrices, 2 * opaque.Length);
        int groups = 0;
        for (int i = 0; i < count; i++)
        {
            nextInGroup[i] = -1;
            var copySlot = copySlots[(int)opaque[i].Draw.Kind];
            bool copyable = copySlot.InstanceLoc >= 0 && copySlot.InstanceNormalLoc >= 0;
            if (copyable && groupOf.TryGetValue(i, out int g))
            {
                nextInGroup[groupTails[g]] = i;
                groupTails[g] = i;
                groupSizes[g]++;
                continue;
            }
            if (groups == groupHeads.Length)
            {
                Array.Resize(ref groupHeads, groups * 2);
                Array.Resize(ref groupSizes, groups * 2);
                Array.Resize(ref groupTails, groups * 2);
            }
            groupHeads[groups] = i;
            groupTails[groups] = i;
            groupSizes[groups] = 1;
            if (copyable) groupOf.Add(i, groups);
            groups++;
        }
        return groups;
    }

    // The program of the queued draw's kind among these, with its colour, tiling, texture and material values set.
    ShaderSlot Dressed(ShaderSlot[] programs, in Queued q)
    {
        ref readonly var item = ref q.Draw;
        var slot = programs[(int)item.Kind];
        slot.SetColor(item.Color);
        slot.SetUv(item.UvTransform);
        slot.SetTexture(item.Texture is null ? default : textures.Get(item.Texture));
        if (q.PropCount >= 0) slot.Apply(queuedProps.AsSpan(q.PropStart, q.PropCount));
        return slot;
    }

    void DrawQueued(in Queued q)
    {
        ref readonly var item = ref q.Draw;
        var slot = Dressed(slots, q);
        var model = Mirror * item.LocalToWorld * Mirror;
        Rl.DrawMesh(q.Mesh, slot.Material, Matrix4x4.Transpose(model));
    }

    // As raylib's DrawMesh does for one copy, with the model matrices read per copy from the buffer, from the given copy on.
    void DrawCopies(in Queued first, uint buffer, int firstCopy, int copies)
    {
        var slot = Dressed(copySlots, first);
        var material = slot.Material;
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var c = material.Maps[0].Color;
        var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        int diffuseLoc = locs[(int)ShaderLoc.ColorDiffuse];
        if (diffuseLoc >= 0) Rlgl.SetUniform(diffuseLoc, &diffuse, (int)UniformType.Vec4, 1);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLoc.MatrixView] >= 0) Rlgl.SetUniformMatrix(locs[(int)ShaderLoc.MatrixView], view);
        if (locs[(int)ShaderLoc.MatrixProjection] >= 0) Rlgl.SetUniformMatrix(locs[(int)ShaderLoc.MatrixProjection], projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLoc.MatrixMvp], Raylib_cs.Raymath.MatrixMultiply(view, projection));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(material.Maps[0].Texture.Id);
        int unit = 0;
        int samplerLoc = locs[(int)ShaderLoc.MapAlbedo];
        if (samplerLoc >= 0) Rlgl.SetUniform(samplerLoc, &unit, (int)UniformType.Int, 1);

        var mesh = first.Mesh;
        uint at = (uint)slot.InstanceLoc, normalAt = (uint)slot.InstanceNormalLoc;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttribute(at + k, 4, GlFloat, false, CopyBytes, firstCopy * CopyBytes + (int)k * 16);
            Rlgl.SetVertexAttribute(normalAt + k, 4, GlFloat, false, CopyBytes, firstCopy * CopyBytes + MatrixBytes + (int)k * 16);
            foreach (uint loc in (ReadOnlySpan<uint>)[at + k, normalAt + k])
            {
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, copies);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, copies);
        // The mesh's vertex array goes back as its one-copy draws expect it.
        for (uint k = 0; k < 4; k++)
        {
            foreach (uint loc in (ReadOnlySpan<uint>)[at + k, normalAt + k])
            {
                Rlgl.SetVertexAttributeDivisor(loc, 0);
                Rlgl.DisableVertexAttribute(loc);
            }
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Two gathered draws whose program state is the same: one mesh, program, texture, colour, tiling and property values.</summary>
    sealed class SameState(SceneRenderer owner) : IEqualityComparer<int>
    {
        public bool Equals(int a, int b)
        {
            ref readonly var x = ref owner.opaque[a];
            ref readonly var y = ref owner.opaque[b];
            if (!ReferenceEquals(x.Draw.Mesh, y.Draw.Mesh) || x.Draw.Kind != y.Draw.Kind || !ReferenceEquals(x.Draw.Texture, y.Draw.Texture)
                || !x.Draw.Color.Equals(y.Draw.Color) || !x.Draw.UvTransform.Equals(y.Draw.UvTransform) || x.PropCount != y.PropCount)
                return false;
            if (x.PropCount <= 0) return true;
            return owner.queuedProps.AsSpan(x.PropStart, x.PropCount).SequenceEqual(owner.queuedProps.AsSpan(y.PropStart, y.PropCount));
        }

        public int GetHashCode(int i)
        {
            ref readonly var q = ref owner.opaque[i];
            return HashCode.Combine(RuntimeHelpers.GetHashCode(q.Draw.Mesh), q.Draw.Kind, q.Draw.Color);
        }
    }

    /// <summary>
    /// Buffers of copies' matrices, each written once a frame (no buffer is rewritten while a draw of the same
    /// frame may still read it), grown when a camera has more copies than it holds.
    /// </summary>
    sealed class InstanceBuffers : IDisposable
    {
        readonly List<(uint Id, int Capacity)> pool = [];
        int used;

        public void Reset() => used = 0;

        /// <summary>A buffer holding <paramref name="matrices"/> from its start; 0 when none could be made.</summary>
        public uint Fill(ReadOnlySpan<Matrix4x4> matrices)
        {
            if (used == pool.Count) pool.Add((0, 0));
            var (id, capacity) = pool[used];
            fixed (Matrix4x4* data = matrices)
            {
                if (id == 0 || capacity < matrices.Length)
                {
                    if (id != 0) Rlgl.UnloadVertexBuffer(id);
                    capacity = Math.Max(256, matrices.Length * 2);
                    id = Rlgl.LoadVertexBuffer(null, capacity * MatrixBytes, true);
                    pool[used] = (id, capacity);
                }
                if (id != 0) Rlgl.UpdateVertexBuffer(id, data, matrices.Length * MatrixBytes, 0);
            }
            used++;
            return id;
        }

        public void Dispose()
        {
            foreach (var (id, _) in pool)
                if (id != 0) Rlgl.UnloadVertexBuffer(id);
            pool.Clear();
        }
    }
}
