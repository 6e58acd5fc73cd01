using System.Globalization;
using System.Numerics;
using Brivanta.Foundation;
using Brivanta.Protocol;
using Brivanta.Tracking;
using Engine;

namespace Brivanta.AdSpace;

// The quad mesh, the scale lock, exposure sampling with rotation, the area report and clicks.
public sealed partial class BrivantaSpace
{
    private const float ScaleEpsilon = 0.0001f;
    private const float ShortSide = 3f;

    private static readonly Dictionary<AdImageRatio, Mesh> s_ratioMeshes = new(AdImageRatioComparer.Instance);

    /// <summary>Keeps the proportions the mesh gives whenever the transform changed; call once per frame before clicks.</summary>
    public void KeepScaleAndMesh()
    {
        var transform = Transform;
        if (!transform.HasChanged) return;
        KeepUniformScale(transform, ref m_scaleYChangedLast, m_lastLossyScale, m_lastLocalScale);
        m_lastLocalScale = transform.LocalScale;
        m_lastLossyScale = transform.LossyScale;
        transform.HasChanged = false;
        if (!AppInfo.IsPlaying && MeshFilterComponent is { SharedMesh: not null }) ApplyRatioMesh();
    }

    /// <summary>Puts the quad of the space's ratio on its mesh filter and collider; an unknown ratio keeps the current mesh.</summary>
    public void ApplyRatioMesh()
    {
        var ratio = m_adSpaceData.Ratio;
        if (!s_ratioMeshes.TryGetValue(ratio, out var mesh) || !IsAlive(mesh))
        {
            if (!AdImageRatioSizes.TryGet(ratio, out var size))
            {
                SdkLogger.LogWarning("ad space ratio " + ((int)ratio).ToString(CultureInfo.InvariantCulture) + " is not a known ratio; the mesh is left as it is", this);
                return;
            }

            mesh = CreateRatioMesh(size.X, size.Y);
            s_ratioMeshes[ratio] = mesh;
        }

        var filter = MeshFilterComponent;
        if (filter is not null) filter.SharedMesh = mesh;
        var collider = MeshColliderComponent;
        if (collider is not null) collider.SharedMesh = mesh;
    }

    /// <summary>A flat quad in the local y = 0 plane, facing +Y, whose short side is 3 units.</summary>
    internal static Mesh CreateRatioMesh(float w, float h)
    {
        float x, z;
        if (w >= h)
        {
            x = ShortSide * w / h;
            z = ShortSide;
        }
        else
        {
            x = ShortSide;
            z = ShortSide * h / w;
        }

        var mesh = new Mesh("BrivantaSpace " + w.ToString(CultureInfo.InvariantCulture) + ":" + h.ToString(CultureInfo.InvariantCulture));
        mesh.Vertices =
        [
            new Vector3(-x / 2, 0, -z / 2),
            new Vector3(-x / 2, 0, z / 2),
            new Vector3(x / 2, 0, z / 2),
            new Vector3(x / 2, 0, -z / 2),
        ];
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>
    /// Writes a uniform local scale (no ad-space parent, or an ad-space ancestor) or a flat world
    /// scale (x = z, y = 1), taken from the axis the user changed, testing the axis changed last first.
    /// </summary>
    internal static void KeepUniformScale(Transform transform, ref bool scaleYChangedLast, Vector3 lastLossyScale, Vector3 lastLocalScale)
    {
        var local = transform.LocalScale;
        if (IsLocalScaleMode(transform))
        {
            var yChanged = MathF.Abs(local.Y - lastLocalScale.Y) > ScaleEpsilon;
            var xChanged = MathF.Abs(local.X - lastLocalScale.X) > ScaleEpsilon;
            if (scaleYChangedLast ? yChanged : !xChanged && yChanged)
            {
                transform.LocalScale = new Vector3(MathF.Abs(local.Y));
                scaleYChangedLast = true;
            }
            else if (xChanged)
            {
                transform.LocalScale = new Vector3(MathF.Abs(local.X));
                scaleYChangedLast = false;
            }
            else
            {
                transform.LocalScale = lastLocalScale;
            }

            return;
        }

        var world = transform.LossyScale;
        var depthChanged = MathF.Abs(world.Z - lastLossyScale.Z) > ScaleEpsilon;
        var widthChanged = MathF.Abs(world.X - lastLossyScale.X) > ScaleEpsilon;
        if (scaleYChangedLast ? depthChanged : !widthChanged && depthChanged)
        {
            transform.LocalScale = Flat(local.Z, world);
            scaleYChangedLast = true;
        }
        else if (widthChanged)
        {
            transform.LocalScale = Flat(local.X, world);
            scaleYChangedLast = false;
        }
        else
        {
            transform.LocalScale = Flat(local.Z, world);
        }
    }

    private static Vector3 Flat(float r, Vector3 world)
    {
        if (world.X < 0) r = -r;
        if (world.Y < 0) r = -r;
        return new Vector3(r, 1, r);
    }

    private static bool IsLocalScaleMode(Transform transform)
    {
        if (transform.Parent is null) return true;
        for (var parent = transform.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.SceneObject.GetComponent<BrivantaSpace>() is not null) return true;
        }

        return false;
    }

    /// <summary>Clears the exposure of the current batch (a new image starts a new one).</summary>
    internal void ResetExposureStats()
    {
        m_nextSampleTime = 0;
        m_shownSeconds = 0;
        m_sampleCount = 0;
        m_areaSamples.Clear();
    }

    /// <summary>Once per second of visible exposure: samples the screen coverage and, for a rotating space, reports and rotates.</summary>
    internal void CalculateVisible()
    {
        m_lastCamera = Camera.Current;
        if (!AppInfo.IsPlaying || !HasAd) return;
        var renderer = MeshRendererComponent;
        if (renderer is null || !renderer.Enabled || m_lastCamera is null || IsCrossfading) return;
        if (GameTime.Time < m_nextSampleTime || m_isLoading) return;

        try
        {
            m_nextSampleTime = GameTime.Time + AdSampling.Interval;
            m_shownSeconds += 1;
            m_sampleCount += 1;
            var sample = (int)(GetScreenCoverage(m_lastCamera) * 10000);
            AreaReportSender.AppendSample(m_areaSamples, m_sampleCount, m_adSpaceData.RefreshType, sample);

            var data = m_spaceResponse!.data!;
            if (m_adSpaceData.RefreshType == AdRefreshType.Dynamic && m_shownSeconds >= AdSampling.RotationSeconds(data))
            {
                SdkLogger.LogInfo("again request", this);
                AreaReportSender.Send(m_spaceResponse?.data, m_areaSamples, m_instanceId, this);
                AdAttributionReporter.Instance.ReportAttribution(data.attribution);
                RequestAdSpaceData();
                m_shownSeconds = 0;
                m_sampleCount = 0;
                m_areaSamples.Clear();
            }
        }
        catch (Exception e)
        {
            // A fault while sampling or rotating takes the space out rather than the frame.
            SceneObject.SetActive(false);
            SdkLogger.LogWarning(e.Message, this);
        }
    }

    /// <summary>
    /// Share of the screen that the renderer's bounding box covers, clamped to the screen. Only the
    /// part of the box between the camera's near and far planes is projected: a box wholly outside
    /// them covers nothing (it is not drawn), one that reaches past either counts the part between.
    /// Nothing is covered while the window is minimised or hidden.
    /// </summary>
    internal float GetScreenCoverage(Camera camera)
    {
        var renderer = MeshRendererComponent;
        // A minimised or hidden window shows nothing of the space.
        if (renderer is null || !Screen.IsVisible) return 0;
        float width = Screen.Width;
        float height = Screen.Height;
        if (width <= 0 || height <= 0) return 0;
        if (!ScreenBoundsInView(camera, renderer.Bounds, out var min, out var max)) return 0;
        var x1 = Math.Clamp(min.X, 0, width);
        var x2 = Math.Clamp(max.X, 0, width);
        var y1 = Math.Clamp(min.Y, 0, height);
        var y2 = Math.Clamp(max.Y, 0, height);
        var area = (int)((x2 - x1) * (y2 - y1));
        return area / (width * height);
    }

    /// <summary>
    /// Screen rectangle of the box's part between the near and far planes: its corners there, and
    /// the points where its edges cross either plane. False when no part of it lies between them.
    /// </summary>
    private static bool ScreenBoundsInView(Camera camera, Bounds bounds, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var near = camera.NearClipPlane;
        var far = camera.FarClipPlane;
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depths = stackalloc float[8];
        var lo = bounds.Center - bounds.Extents;
        var hi = bounds.Center + bounds.Extents;
        var forward = camera.Transform.Forward;
        var eye = camera.Transform.Position;
        var any = false;
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            depths[i] = Vector3.Dot(corners[i] - eye, forward);
            if (depths[i] < near || depths[i] > far) continue;
            Include(camera.WorldToScreenPoint(corners[i]), ref min, ref max);
            any = true;
        }

        // The twelve edges join corners whose indices differ in one bit.
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                var j = i | bit;
                if (j == i) continue;
                any |= IncludeCrossing(camera, corners[i], corners[j], depths[i], depths[j], near, ref min, ref max);
                any |= IncludeCrossing(camera, corners[i], corners[j], depths[i], depths[j], far, ref min, ref max);
            }
        }

        return any;
    }

    /// <summary>Includes the point where the edge from a to b crosses the plane at <paramref name="plane"/>, when it does.</summary>
    private static bool IncludeCrossing(Camera camera, Vector3 a, Vector3 b, float depthA, float depthB, float plane, ref Vector2 min, ref Vector2 max)
    {
        if ((depthA < plane) == (depthB < plane)) return false;
        var t = (plane - depthA) / (depthB - depthA);
        Include(camera.WorldToScreenPoint(Vector3.Lerp(a, b, t)), ref min, ref max);
        return true;
    }

    private static void Include(Vector3 screen, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
        max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
    }

    /// <summary>Turns one press or tap on the quad in this frame into a visit to the ad's page.</summary>
    private void DetectClick()
    {
        var data = m_spaceResponse?.data;
        if (data is null || string.IsNullOrEmpty(data.assetPath) || string.IsNullOrEmpty(data.click)) return;
        if (!m_adSpaceData.Interaction || !AppInfo.IsPlaying) return;
        var renderer = MeshRendererComponent;
        if (renderer is null || !renderer.Enabled || IsCrossfading || m_isLoading || m_lastCamera is null) return;

        // Both tests run: a mouse press elsewhere must not hide a tap on the quad in the same frame.
        if (Input.GetMouseButtonDown(0)) RaycastClick(Input.MousePosition);
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) RaycastClick(new Vector3(touch.Position.X, touch.Position.Y, 0));
        }
    }

    private void RaycastClick(Vector3 inputPosition)
    {
        var camera = m_lastCamera;
        if (!IsAlive(camera)) return;
        var ray = camera.ScreenPointToRay(inputPosition);
        if (!Physics.Raycast(ray, out var hit)) return;
        var own = MeshColliderComponent;
        if (own is not null && ReferenceEquals(hit.Collider, own)) OnClickAdSpace(m_spaceResponse!.data!);
    }

    private static void OnClickAdSpace(SpaceData clickData)
    {
        // The opener takes only absolute http and https addresses and refuses the rest with a warning.
        AppInfo.OpenUrl(clickData.click);
        AdAttributionReporter.Instance.ReportAttribution(clickData.attribution);
    }
}
