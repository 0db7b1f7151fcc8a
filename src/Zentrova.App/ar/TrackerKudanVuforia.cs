using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>Holds an object on the markerless root and keeps that root on the markerless position once started.</summary>
public sealed class TrackerKudanVuforia : Behaviour
{
    public Transform? RootKudanObject;
    public Transform? KudanMarkerlessPos;
    public GameObject? Obj;
    public bool Iniciar;

    public void SetObjectKudan(GameObject obj)
    {
        Obj = obj;
        if (obj is null) return;
        obj.Transform.SetParent(RootKudanObject, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.SetActive(false);
    }

    public void StartTack()
    {
        Iniciar = true;
        if (RootKudanObject is null) return;
        RootKudanObject.LocalScale = new Vector3(100f);
        RootKudanObject.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!Iniciar || RootKudanObject is null || KudanMarkerlessPos is null) return;
        RootKudanObject.SetPositionAndRotation(KudanMarkerlessPos.Position, KudanMarkerlessPos.Rotation);
    }

    /// <summary>Adds <paramref name="scl"/> to each axis of the held object's scale.</summary>
    public void ScaleObject(float scl)
    {
        if (Obj is null) return;
        Obj.Transform.LocalScale += new Vector3(scl);
    }
}
