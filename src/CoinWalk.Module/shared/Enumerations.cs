namespace CoinWalk.Module.Shared;

// Member names are used as texts (stored, sent to the host and the server); values are the stored integers.

public enum Player_ID { Zibo = 0, Biker = 1, Tovin = 2, Dorn = 3, Pim = 4, Fashionista = 5, Meluk = 6, Quilo_Tarvo = 7, custom = 8 }

public enum SceneType { Gameplay = 0, TreasureHuntGameplay = 1, Other = 2 }

public enum Server { Live = 0, LiveReplica = 1, Dev = 2, QC = 3, VashDV = 4, TestingNewServer = 5, Staging = 6 }

public enum Maps { FantasyMap = 0, TreasureHunt = 1, Mars = 2, FantasyCity2021 = 3, NewTreasureHunt = 4, TARVO = 5, FutureCity = 6, Egypt = 7, GeneralMap = 8 }

public enum Mode { Online = 0, Offline = 1 }

public enum Language { Arabic = 0, English = 1 }

public enum Skyes { Day = 0, Night = 1, Noon = 2 }

public enum StepSourceName { CloseScene = 0, ClickOnBillboard = 1, TriggerCoin = 2, WhileMoving = 3 }
