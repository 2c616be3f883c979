-- Prepares a friendly through the script bindings alone: a team of eleven built from a table as the server sends
-- it, its players' stats read back, a few match options. Run by .ci/run with --headless --lua.
local F = Revar.SFix
local ONE = 65536

local names = { "Moreau", "Okafor", "Lindqvist", "Santos", "Haddad", "Kowalski", "Ibarra", "Nakamura", "Petrov", "Achebe", "Ferreira" }
local codes = { "GK", "CB", "CB", "LB", "RB", "CM", "CM", "LM", "RM", "CF", "ST" }
local lines = { 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 }
local roles = { 1, 2, 2, 3, 4, 8, 8, 6, 7, 12, 13 }
local xs = { -1, -0.7, -0.7, -0.6, -0.6, -0.1, -0.1, 0, 0, 0.6, 0.6 }
local ys = { 0, 0.25, -0.25, 0.7, -0.7, 0.25, -0.25, 0.8, -0.8, 0.2, -0.2 }

local function fix(x) return F.New(math.floor(x * ONE)) end

local function player(i)
  local white, green = {}, {}
  for k = 1, PlayerData.PlayerStatNum - 1 do white[k] = F.New((45 + (k * 7 + i * 3) % 40) * ONE) end
  for k = 1, PlayerData.PlayerGreenStatNum - 1 do green[k] = F.New((4000 + 100 * i) * ONE) end
  return {
    whiteStats = white, greenStats = green, teamBuffStats = {},
    DatabaseID = 1000 + i, LastName = names[i], ClubID = 1, PlayerGroup = 1, Height = fix(1.70 + i / 100), Headnum = i,
    BodyType = F.New(ONE), SkinColor = { r = 0.9, g = 0.75, b = 0.6, a = 1 }, FormationOrder = i - 1,
    HeadIcon = "head_" .. i, HeadIconAtlas = "Heads", RoleList = { roles[i] }, SkillID = 0, SubSkillID = {},
    InitTechID = 0, RestrainTechID = 0, Level = 20 + i, PreYellowCards = 0, InjuryState = 0, Number = tostring(i),
    PlayerDSP = { 1, 2, 3 }, PlayerStyle = 1, RPPlayerID = 0, AdaptValue = 100, Power = 700 + (i * 37) % 200,
    Currole = roles[i], TechSlotInfos = {},
  }
end

local players, formation = {}, {}
for i = 1, 11 do
  players[i] = player(i)
  formation[i] = { role = codes[i], roleDefine = lines[i], roleId = i, x = fix(xs[i]), y = fix(ys[i]) }
end

local team = TeamData.New({
  CoachData = { { DatabaseID = 90, SPTactic = 1 } }, PlayerData = players, Formation = formation,
  perks = { 1, 0, 2 }, onlineCoach = {}, Name = "Club_1", DatabaseID = 1, Icon = 1, LeaderDatabaseID = 1010,
  PenaltyPlayerDatabaseID = 1011, FreeKickPlayerDatabaseID = 1008, LeftCornerPlayerDatabaseID = 1008,
  RightCornerPlayerDatabaseID = 1009, TacticsType = 1, wings = "", ShirtIDPool = { 11, 12, 13 },
  TeamPower = 0, TeamPowerServerInGame = 0, ActivateClubTitle = {}, CoachTacticRoutine = {},
})

local out = {}
local function line(...) out[#out + 1] = table.concat({ ... }, " ") end

local power = 0
for i = 0, team:GetPlayerNum() - 1 do
  local p = team:GetPlayerData(i)
  power = power + p.Power
  line(string.format("#%-2s %-4s %-10s", p.Number, codes[i + 1], p.LastName),
    "shot " .. tostring(p:GetStat(PlayerStat.TechShot)),
    "pace " .. tostring(p:GetStat(PlayerStat.PhyVelocity, true)),
    "save " .. tostring(p:GetStat(PlayerStat.KeeperSave)),
    "stamina " .. p:GetMaxStamina(),
    "power " .. p.Power,
    "league " .. p:GetLeagueID())
end
team.TeamPower = power

local gk = team:GetPlayerDataByDatabaseID(1001)
gk:AddSaves(3)
gk:SetMinutes()
line("team", team.Name, "players " .. team.PlayerData.Count, "power " .. team.TeamPower, "kit " .. team.Shirt,
  "logo " .. team:GetTeamLogo(), "backs " .. team:GetRoleDefineIds(PlayerRoleDefine.Back).Count,
  "strongest " .. team:GetMaxPowerPlayer(PlayerRole.GK), "keeper saves " .. gk.Saves .. " in " .. gk.Minutes)

local ms = MatchSetting.Instance
ms:SetMatchDefine(MatchSetting.MatchDefine_Friend)
ms:SetMatchTag(MatchSetting.MatchTag_PreGameing)
ms:SetTeamShirtID(0, team.ShirtID)
line("match", ms.MatchTypeName, "pitch " .. ms.PitchWidth .. "x" .. ms.PitchHeight, "goal " .. ms.GoalWidth,
  "time " .. ms.MatchTimeNormal .. "/" .. ms.MatchTime .. " s", "players " .. ms:GetMatchPlayerNum(),
  "rules " .. ms.MatchRule:ToInt(), "tag " .. ms:GetMatchTag(), "shirt " .. ms:GetTeamShirtID(0))
return table.concat(out, "\n")
