/*
 * Gives each topic an explicit number, so reordering the members leaves their values unchanged; a
 * UsGame can list several.
 */
namespace Trainer.Games;

/// <summary>Clinical topic a game belongs to.</summary>
public enum UsGameTopic
{
    Anaesthetic = 0,
    Cardiological = 1,
    Emergency = 2,
    Gastrointestinal = 3,
    Genitourinary = 4,
    HeadAndNeck = 5,
    Musculoskeletal = 6,
    Neurological = 7,
    ObstetricAndGynaecological = 8,
    Ocular = 9,
    Respiratory = 10,
    Rheumatological = 11,
    Surgical = 12,
    Vascular = 13,
}
