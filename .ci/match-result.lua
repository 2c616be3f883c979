-- A match's statistics fed and decided through the script bindings alone, then a score bar's tween driven to its end
-- by headless frames. Run by .ci/run with --headless --lua; the lines must be the same on every run.
local F = Revar.SFix
local ONE = 65536

local codes = { "GK", "CB", "CB", "LB", "RB", "CM", "CM", "LM", "RM", "CF", "ST" }
local lines = { 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 }
local roles = { 1, 2, 2, 3, 4, 8, 8, 6, 7, 12, 13 }

local function team(id, name, first)
  local players, formation = {}, {}
  for i = 1, 11 do
    local white, green = {}, {}
    for k = 1, PlayerData.PlayerStatNum - 1 do white[k] = F.New((50 + (k * 5 + i * id) % 35) * ONE) end
    for k = 1, PlayerData.PlayerGreenStatNum - 1 do green[k] = F.New(4500 * ONE) end
    players[i] = {
      whiteStats = white, greenStats = green, teamBuffStats = {}, DatabaseID = first + i - 1, LastName = name .. i,
      ClubID = id, PlayerGroup = 1, Height = F.New(180 * ONE), Headnum = i, BodyType = F.New(ONE),
      SkinColor = { r = 0.9, g = 0.75, b = 0.6, a = 1 }, FormationOrder = i - 1, HeadIcon = "head_" .. i, HeadIconAtlas = "Heads",
      RoleList = { roles[i] }, SkillID = 0, SubSkillID = {}, InitTechID = 0, RestrainTechID = 0, Level = 20, PreYellowCards = 0,
      InjuryState = 0, Number = tostring(i), PlayerDSP = { 1, 2, 3 }, PlayerStyle = 1, RPPlayerID = 0, AdaptValue = 100,
      Power = 600 + (i * 31 + id * 7) % 250, Currole = roles[i], TechSlotInfos = {},
    }
    formation[i] = { role = codes[i], roleDefine = lines[i], roleId = i, x = F.New(0), y = F.New(0) }
  end
  return TeamData.New({
    CoachData = { { DatabaseID = id * 100, SPTactic = 1 } }, PlayerData = players, Formation = formation, perks = {},
    onlineCoach = {}, Name = name, DatabaseID = id, Icon = id, LeaderDatabaseID = first, PenaltyPlayerDatabaseID = first + 9,
    FreeKickPlayerDatabaseID = first + 8, LeftCornerPlayerDatabaseID = first + 7, RightCornerPlayerDatabaseID = first + 6,
    TacticsType = 1, wings = "", ShirtIDPool = { 11, 12, 13 }, TeamPower = 0, TeamPowerServerInGame = 0,
    ActivateClubTitle = {}, CoachTacticRoutine = {},
  })
end

local out = {}
local function line(...) out[#out + 1] = table.concat({ ... }, " ") end

local d = MatchData.New(1, 2)
d:SetTeamData(0, team(1, "Rovers", 1001))
d:SetTeamData(1, team(2, "United", 2001))
for i = 1, 14 do d:AddPass(i % 3 == 0 and 1 or 0) end
for _ = 1, 9 do d:AddPassSuccess(0) end
d:AddPassSuccess(1)
local judged = {}
for i, side in ipairs({ 0, 1, 0, 0, 1 }) do
  d:AddShot(side)
  judged[#judged + 1] = tostring(d:ShotForGoalJudge(side, i ~= 2))
end
d:AddGoalCount(0)
d:AddGoalCount(1)
d:AddGoalCount(0)
d:AddOffSide(1)
d:AddCorners(0)
d:AddFreekicks(1)
d:AddPossessionTime_ms(0, 31500)
d:AddPossessionTime_ms(1, 18250)
d:SetMatchEndTime(270000, 1)
line("fed", "passes " .. d:GetPass(0) .. "/" .. d:GetPass(1), "shots " .. d:GetShots(0) .. "(" .. d:GetShotForGoal(0) .. ") "
  .. d:GetShots(1) .. "(" .. d:GetShotForGoal(1) .. ")", "judged " .. table.concat(judged, ","),
  "fouls " .. d:GetFoul(0) .. "/" .. d:GetFoul(1), "possession " .. d:GetTeamPossessionPercent(0) .. "/" .. d:GetTeamPossessionPercent(1),
  "factor " .. tostring(d:GetPossessionFactor_60seconds()), "end " .. d.matchEndTimems .. " type " .. d.matchEndType)

local reports = 0
MatchSetting.Instance:SetCallback(function(r)
  reports = reports + 1
  line("report", r[0] .. "-" .. r[1], "user rating " .. r[2], "tasks " .. r[4] .. r[5] .. r[6])
end)
d:TakeSnap()
d:GameOver(0, MatchEndType.MatchEnd, 270000)
local home, away = d:GetTeamData(0), d:GetTeamData(1)
line("result", "goals " .. d:GetGoalCount(0) .. "-" .. d:GetGoalCount(1), "win side " .. d.WinTeamID, "mvp side " .. d.MVPSideID,
  "mvp score " .. home.MvpScore .. "/" .. away.MvpScore)
d:SetSendMGCallBack(false)
d:GameOver(1, MatchEndType.MatchForceEnd, 270000)
line("forced", "win side " .. d.WinTeamID, "reports " .. reports)
d:Reset()
d:RestoreSnap(true)
line("restored", "goals " .. d:GetGoalCount(0) .. "-" .. d:GetGoalCount(1), "opponent id " .. d:GetTeamData(1).DatabaseID, "win side " .. d.WinTeamID)

-- The score bar fills from 0 to the home share of possession over one second, then says so once.
local steps, last = 0, nil
local bar = TweenUtils.TweenFloat(0, d:GetTeamPossessionPercent(0), 1, function(v) steps, last = steps + 1, v end)
TweenUtils.SetEase(bar, Ease.OutQuad)
TweenUtils.OnComplete(bar, function(tag) line("tween", tag.name, "done after " .. steps .. " steps at " .. last) end, { name = "possession bar" })
Frames(20)
line("tween", "after 20 frames " .. string.format("%.2f", last))
Frames(20)
return table.concat(out, "\n")
