using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>Keeps an object at the camera's right screen edge (mid-height), scaled by an offset factor.</summary>
public class CameraOffset : Component
{
    [SerializeField] private Camera? m_camera;
    [SerializeField] private float m_offset = 1f;

    public Camera? targetCamera { get => m_camera; set => m_camera = value; }
    public float offset { get => m_offset; set => m_offset = value; }

    protected override void Update()
    {
        var cam = m_camera ? m_camera : Camera.main;
        if (cam is null || !cam) return;
        var world = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight / 2f, 0f));
        transform.position = world * m_offset;
    }
}
