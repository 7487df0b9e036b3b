/*
 * One endless coroutine spawns the images, and each copy with a RectTransform gets a second
 * coroutine that moves, fades and finally destroys it. Interval and lifetime together set the
 * crowd: 1.5 / 0.15 is about 10 moving images at once.
 */
using System.Collections;

namespace Flipside.Game.Effects;

/// <summary>A fountain of small images that rise, drift sideways and fade out, spawned under this element.</summary>
public sealed class UIPartikulEfekti : Component
{
    public Template? partikulPrefab;
    public float uretimHizi = 0.15f;
    public float yasamaSuresi = 1.5f;
    public float yukariDogruHiz = 60f;
    public float sagaSolaDagilma = 30f;

    protected override void Start() => StartCoroutine(PartikulUret());

    public IEnumerator PartikulUret()
    {
        while (true)
        {
            if (partikulPrefab != null)
            {
                var particle = Instantiate(partikulPrefab, transform);
                particle.SetActive(true);
                float s = Rng.Range(0.4f, 1.2f);
                particle.transform.LocalScale = new Vector3(s, s, 1f);
                var rect = particle.GetComponent<RectTransform>();
                if (rect != null)
                {
                    rect.anchoredPosition = new Vector2(Rng.Range(-50f, 50f), 0f);
                    StartCoroutine(PartikulHareketi(particle, rect));
                }
            }
            // Waits outside the template check, so a missing template still yields instead of
            // looping forever within one frame.
            yield return new WaitForSeconds(uretimHizi);
        }
    }

    public IEnumerator PartikulHareketi(GameObject particle, RectTransform rect)
    {
        var group = particle.GetComponent<CanvasGroup>() ?? particle.AddComponent<CanvasGroup>();
        float age = 0f;
        // Drawn once per image, so its path is straight: at most 45 units sideways while rising
        // about 90 with the defaults.
        float sideways = Rng.Range(-sagaSolaDagilma, sagaSolaDagilma);
        while (age < yasamaSuresi && particle != null)
        {
            float dt = Time.deltaTime;
            age += dt;
            rect.anchoredPosition += new Vector2(sideways * dt, yukariDogruHiz * dt);
            // Half way, at age 0.75 of 1.5, alpha is 0.5; the clamp catches the last step, where
            // age passes the lifetime.
            group.alpha = Mathf.Clamp01(1f - age / yasamaSuresi);
            yield return null;
        }
        if (particle != null) Destroy(particle);
    }
}
